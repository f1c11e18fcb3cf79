using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Builders;
using Scanstage.Sensors;

namespace Scanstage.Scenes.Street;

/// <summary>
/// How the sensor's live cloud looks: coloured by intensity to begin with, any mode the sensor
/// gives on the Cloud panel, and a clipping panel whose box and plane are handles the pointer
/// drags (right button), cutting the cloud where they stand.
/// </summary>
public static class StreetClouds
{
    public const string CloudPanelName = "Cloud Panel";
    public const string ClipPanelName = "Clipping Panel";

    /// <summary>The top-right corner's height kept for the status box (about 150 pixels with its graph).</summary>
    public const float StatusCornerHeight = 160f;

    /// <summary>The clip box's size in metres: a car and its kerbs, or a corner of a building.</summary>
    public static readonly Vector3 ClipBoxSize = new(16f, 8f, 16f);

    // The box from 3 m under the sensor (about a metre under the road) upwards; the plane half a
    // metre over the sensor.
    private static readonly Vector3 BoxOffset = new(0f, ClipBoxSize.Y * 0.5f - 3f, 0f);
    private static readonly Vector3 PlaneOffset = new(0f, 0.5f, 0f);

    public static void Add(Scene scene, SceneObject vehicle)
    {
        var rig = scene.FindComponent<SensorRig>();
        if (rig is null || rig.Count == 0) return;
        // The look and the clip write the roof sensor's cloud material; the mirror brings every
        // other sensor's cloud in line with it.
        var cloud = rig.Cloud(0);
        var look = cloud.AddComponent<CloudLook>();
        look.material = rig.CloudMaterial;
        look.sensor = rig.Sensors[0];
        look.hasIntensity = true;
        look.ringSource = RingSource.VertexNumber;
        look.rings = rig.Profile.Channels;
        look.mode = ColourMode.Intensity;
        look.rig = rig;
        var clip = cloud.AddComponent<CloudClip>();
        clip.material = rig.CloudMaterial;

        // Down the right-hand edge under the top-right corner, which stays free for the window's
        // status box: the other three corners are the Street, LiDAR and view panels'.
        var panel = CloudPanel.Add(scene, look, CloudPanelName, Anchor.TopRight, new Vector2(-12f, StatusCornerHeight + 12f));
        ClipPanel.Add(scene, clip, look.sensor.Transform, ClipBoxSize, BoxOffset, 16f, PlaneOffset,
            ClipPanelName, Anchor.TopRight, new Vector2(-12f, panel.Panel.anchoredPosition.Y + panel.Panel.size.Y + 8f), attachable: true);
        // Last, so the other sensors' clouds copy this frame's look and cut.
        var mirror = cloud.AddComponent<RigLookMirror>();
        mirror.source = rig.CloudMaterial;
        mirror.rig = rig;
    }
}
