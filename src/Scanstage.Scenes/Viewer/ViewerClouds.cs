using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Display;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Builders;

namespace Scanstage.Scenes.Viewer;

/// <summary>
/// How the opened cloud looks: the modes its fields allow on the Cloud panel (starting with its
/// colours, its intensities or its height), range from the file's viewpoint, and a clipping
/// panel whose box and plane first stand at the cloud's centre.
/// </summary>
public static class ViewerClouds
{
    public const string CloudPanelName = "Cloud Panel";
    public const string ClipPanelName = "Clipping Panel";
    public const string ViewpointName = "Viewpoint";
    public const string CentreName = "Cloud Centre";

    public static void Add(Scene scene, OpenedCloud cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var data = cloud.document?.Result?.Cloud;
        if (data is null || data.HitCount == 0) return;

        var viewpoint = scene.CreateObject(ViewpointName, cloud.SceneObject);
        // A file's viewpoint past float range would put NaN into the transform and every range
        // colour: range is then measured from the cloud's own origin.
        var from = AxisConvention.FromRobotics(data.Viewpoint.Position);
        if (float.IsFinite(from.X) && float.IsFinite(from.Y) && float.IsFinite(from.Z)) viewpoint.Transform.Position = from;
        var look = cloud.SceneObject.AddComponent<CloudLook>();
        look.material = cloud.Material;
        look.hasRgb = data.Rgb is not null;
        look.hasIntensity = data.Has(CloudFields.Intensity);
        look.rings = OpenedCloud.RingCount(data);
        look.ringSource = look.rings > 0 ? RingSource.TexCoord : RingSource.None;
        if (data.Has(CloudFields.Label))
        {
            look.classes.Add(cloud.Classes);
            look.classInTexCoord = true;
            scene.CreateObject(SensorRigClouds.HoverName, cloud.SceneObject).AddComponent<Tools.Hover.PointLabelHover>().look = look;
        }
        look.mode = OpenedCloud.StartMode(data);
        look.pointSize = cloud.pointSize;
        look.origin = viewpoint.Transform;
        var clip = cloud.SceneObject.AddComponent<CloudClip>();
        clip.material = cloud.Material;

        var bounds = OpenedCloud.SceneBounds(data);
        // A box too wide to measure leaves the handles round the origin, at their least size.
        if (!OpenedCloudArea.CanFrame(bounds)) bounds = default;
        var centre = scene.CreateObject(CentreName, cloud.SceneObject);
        centre.Transform.Position = bounds.Center;
        // Half the cloud's box to begin with, at least a metre a side; the plane spans the cloud.
        var boxSize = Vector3.Max(bounds.Extents, Vector3.One);
        float planeSize = Math.Max(2f * MathF.Max(bounds.Extents.X, bounds.Extents.Z), 2f);

        var panel = CloudPanel.Add(scene, look, CloudPanelName, Anchor.TopRight, new Vector2(-12f, 12f));
        ClipPanel.Add(scene, clip, centre.Transform, boxSize, Vector3.Zero, planeSize, Vector3.Zero,
            ClipPanelName, Anchor.TopRight, new Vector2(-12f, panel.Panel.anchoredPosition.Y + panel.Panel.size.Y + 8f),
            sensor: viewpoint.Transform);
    }
}
