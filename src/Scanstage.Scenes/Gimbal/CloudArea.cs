using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Builders;

namespace Scanstage.Scenes.Gimbal;

/// <summary>
/// How the scanner's cloud looks: white as it always was until the user picks another colour
/// mode, and cut by whichever of the cut-away masks the user points it at.
/// </summary>
public static class CloudArea
{
    public const string CloudPanelName = "Cloud Panel";
    public const string ClipLabel = "Clip by";

    private static readonly string[] ClipOptions = ["None", "Axis", "Plane / sphere", "Spheres", "Box"];

    public static void Add(Scene scene)
    {
        var cloud = scene.FindIncludingInactive(LidarArea.PointCloudName);
        if (cloud is null) return;
        var look = cloud.AddComponent<CloudLook>();
        look.origin = scene.FindIncludingInactive(LidarArea.ScannerName)?.Transform;
        var clip = cloud.AddComponent<CloudClip>();
        // Each mask's own dissolve material is the one it writes; the cloud reads it.
        Material?[] sources =
        [
            null,
            MaterialOf(scene, MaskArea.AxisStatueName),
            MaterialOf(scene, MaskArea.PlaneCubeName),
            MaterialOf(scene, MaskArea.SphereWallName),
            MaterialOf(scene, MaskArea.BoxTankName),
        ];
        // Under the interaction panel, in the left-hand column.
        var above = scene.FindIncludingInactive(InteractionBench.InteractionPanelName + " Background")?.GetComponent<Panel>();
        float top = above is null ? 56f : above.anchoredPosition.Y + above.size.Y + 8f;
        var panel = CloudPanel.Add(scene, look, CloudPanelName, Anchor.TopLeft, new Vector2(12f, top));
        panel.AddSelector(ClipLabel, ClipOptions, 0, i => clip.source = i >= 0 && i < sources.Length ? sources[i] : null);
        // Folded to its title bar until opened: open, it would stand over the scanner in small windows.
        panel.Panel.startCollapsed = true;
    }

    private static Material? MaterialOf(Scene scene, string name) =>
        scene.FindIncludingInactive(name)?.GetComponent<MeshRenderer>()?.SharedMaterial;
}
