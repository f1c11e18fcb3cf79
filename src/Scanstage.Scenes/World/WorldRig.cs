using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Sensors;
using Scanstage.Worlds;

namespace Scanstage.Scenes.World;

/// <summary>
/// The world's sensors: a carrier object standing where the first sensor goes (the command line's
/// pose, else the file's first <c>sensor</c> node, else 2 m over the centre of the world looking
/// along the files' +x), moved along the trajectory when one is given; up to four sensors on it,
/// the file's further sensor nodes first, then mounts beside the first; and the LiDAR and cloud
/// panels that run them.
/// </summary>
public static class WorldRig
{
    public const string RigName = "Sensor Rig";
    public const string CarrierName = "Sensor Carrier";
    public const string MountName = "Sensor Mount";

    // Mounts for sensors added from the panel when the file places fewer: left, right and behind
    // the first, half a metre off, in its frame (+Z ahead, X right).
    private static readonly Vector3[] SpareMounts = { new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0f, 0f, -0.5f) };

    public static SensorRig Add(Scene scene, WorldDocument document, WorldArea.Area area)
    {
        var placed = area.Built?.Sensors ?? new List<(SceneObject Node, string? Profile)>();
        var carrier = scene.CreateObject(CarrierName);
        SensorPose start = document.SensorPose
            ?? (placed.Count > 0
                ? new SensorPose(placed[0].Node.Transform.Position, placed[0].Node.Transform.Rotation)
                : new SensorPose(area.Bounds.Center + new Vector3(0f, SensorPlacement.DefaultHeight, 0f), Quaternion.Identity));
        carrier.Transform.Position = start.Position;
        carrier.Transform.Rotation = start.Rotation;
        if (document.Trajectory is TumTrajectory trajectory)
        {
            carrier.AddComponent<TrajectoryFollower>().trajectory = trajectory;
            var first = trajectory.Sample(trajectory.StartTime);
            carrier.Transform.Position = first.Position;
            carrier.Transform.Rotation = first.Rotation;
        }

        // Where further sensors sit on the carrier: the file's own, then the spares.
        var mounts = new List<SensorMount> { new(MountName, Vector3.Zero) };
        var turns = new List<Quaternion> { Quaternion.Identity };
        var inverse = Quaternion.Conjugate(start.Rotation);
        for (int i = 1; i < placed.Count && mounts.Count < SensorRig.MaxSensors; i++)
        {
            var t = placed[i].Node.Transform;
            mounts.Add(new SensorMount(MountName + " " + (mounts.Count + 1), Vector3.Transform(t.Position - start.Position, inverse)));
            turns.Add(Quaternion.Normalize(inverse * t.Rotation));
        }
        int filePlaced = mounts.Count;
        for (int i = 0; mounts.Count < SensorRig.MaxSensors; i++)
        {
            mounts.Add(new SensorMount(MountName + " " + (mounts.Count + 1), SpareMounts[i]));
            turns.Add(Quaternion.Identity);
        }

        var rig = scene.CreateObject(RigName).AddComponent<SensorRig>();
        rig.vehicle = carrier;
        rig.mounts = mounts.ToArray();
        foreach (var (_, profile) in placed)
        {
            if (profile is not null && SensorProfiles.Find(profile) is SensorProfile p)
            {
                rig.SetProfile(p);
                break;
            }
        }
        var mount = scene.CreateObject(MountName, carrier);
        rig.AddSensorAt(mount);
        for (int i = 1; i < filePlaced && rig.AddSensor(); i++)
            rig.Sensors[i].Transform.LocalRotation = turns[i];

        SensorRigPanel.Add(scene, rig);
        SensorRigClouds.Add(scene, rig, ClipBoxSize, new Vector3(0f, ClipBoxSize.Y * 0.5f - 3f, 0f), 16f, new Vector3(0f, 0.5f, 0f));
        return rig;
    }

    /// <summary>The clip box's size in metres: a room, or a corner of a building.</summary>
    public static readonly Vector3 ClipBoxSize = new(16f, 8f, 16f);
}
