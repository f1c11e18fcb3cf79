/*
 * Builds the small headless scene used by the lidar tests: a beam template, a scanner and, if
 * asked, a point cloud. Build fills the rig from inside the load callback and returns without
 * stepping, so the caller decides when time advances.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Lidar;

namespace Scanstage.Tests.Lidar;

/// <summary>A scanner named "Scanner" with its beam template, and optionally a point cloud, in a fresh headless scene.</summary>
internal sealed class LidarRig
{
    public HeadlessRunner Runner { get; } = new();
    public Scene Scene { get; private set; } = null!;
    public Scanner Scanner { get; private set; } = null!;
    public PointCloud? Cloud { get; private set; }

    public static LidarRig Build(float rotationFrequency = 5f, Vector3? position = null, Quaternion? rotation = null,
        bool withCloud = true, Action<Scene>? props = null, float fixedStep = 0.02f)
    {
        var rig = new LidarRig();
        // Set before loading because the turn per step depends on it: a rate of 5 turns 5° at 0.02
        // s but 0.25° at 0.001 s.
        rig.Runner.Loop.Time.FixedDeltaTime = fixedStep;
        rig.Scene = rig.Runner.Load("Lidar", scene =>
        {
            props?.Invoke(scene);
            var beam = scene.CreateObject("Beam");
            beam.SetActive(false);
            var template = beam.AddComponent<LaserLine>();

            var scannerObject = scene.CreateObject("Scanner");
            scannerObject.Transform.Position = position ?? Vector3.Zero;
            scannerObject.Transform.Rotation = rotation ?? Quaternion.Identity;
            rig.Scanner = scannerObject.AddComponent<Scanner>();
            // Tests read the beams and ScanArea right after Build, so template and rate must be
            // set before loading ends.
            rig.Scanner.laserLineTemplate = template;
            rig.Scanner.rotationFrequency = rotationFrequency;

            if (withCloud)
            {
                var cloud = scene.CreateObject("Point Cloud");
                // The cloud shows its mesh through the filter on its own object.
                cloud.AddComponent<MeshFilter>();
                cloud.AddComponent<MeshRenderer>();
                rig.Cloud = cloud.AddComponent<PointCloud>();
            }
        });
        return rig;
    }

    /// <summary>The beam of a channel: the scanner's children are its beams, in channel order.</summary>
    public Transform Beam(int channel) => Scanner.Transform.GetChild(channel);

    public static void AddBox(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        // The size is the full edge length: depth 1 at z = 5 puts the near face at 4.5.
        o.AddComponent<BoxCollider>().size = size;
    }
}
