using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.Sensors;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// How a rig's live clouds look: coloured by intensity to begin with, any mode the sensor gives
/// on the Cloud panel, and a clipping panel whose box and plane are handles the pointer drags
/// (right button), cutting every cloud of the rig where they stand.
/// </summary>
public static class SensorRigClouds
{
    public const string CloudPanelName = "Cloud Panel";
    public const string ClipPanelName = "Clipping Panel";
    public const string HoverName = "Point Label Hover";

    /// <summary>The top-right corner's height kept for the status box (about 150 pixels with its graph).</summary>
    public const float StatusCornerHeight = 160f;

    /// <summary>
    /// Adds the look, the clip and their panels to the rig's clouds; the clip box is
    /// <paramref name="boxSize"/> standing <paramref name="boxOffset"/> from the first sensor,
    /// the plane <paramref name="planeOffset"/> from it, with handles <paramref name="planeSize"/> across.
    /// </summary>
    public static void Add(Scene scene, SensorRig rig, Vector3 boxSize, Vector3 boxOffset, float planeSize, Vector3 planeOffset)
    {
        if (rig.Count == 0) return;
        // The look and the clip write the first sensor's cloud material; the mirror brings every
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
        for (int i = 0; i < rig.Count; i++)
            if (rig.Cloud(i).GetComponent<SensorCloud>() is { } sensorCloud) look.classes.Add(sensorCloud.Classes);
        scene.CreateObject(HoverName).AddComponent<Tools.Hover.PointLabelHover>().look = look;
        var clip = cloud.AddComponent<CloudClip>();
        clip.material = rig.CloudMaterial;

        // Down the right-hand edge under the top-right corner, which stays free for the window's
        // status box: the other three corners are the scene's, LiDAR and view panels'.
        var panel = CloudPanel.Add(scene, look, CloudPanelName, Anchor.TopRight, new Vector2(-12f, StatusCornerHeight + 12f));
        ClipPanel.Add(scene, clip, look.sensor.Transform, boxSize, boxOffset, planeSize, planeOffset,
            ClipPanelName, Anchor.TopRight, new Vector2(-12f, panel.Panel.anchoredPosition.Y + panel.Panel.size.Y + 8f), attachable: true);
        // Last, so the other sensors' clouds copy this frame's look and cut.
        var mirror = cloud.AddComponent<RigLookMirror>();
        mirror.source = rig.CloudMaterial;
        mirror.rig = rig;
    }
}
