using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Gimbal;

/// <summary>
/// How the scanner's cloud looks: white as it always was until the user picks another colour
/// mode, and cut by whichever of the cut-away masks the user points it at.
/// </summary>
public static class CloudArea
{
    public const string CloudPanelName = "Cloud Panel";
    public const string ClipLabel = "Clip by";

    // Said in full: the narrow panel shows a selector without its label.
    private static readonly string[] ClipOptions = ["No clipping", "Clip by axis", "Clip by plane / sphere", "Clip by spheres", "Clip by box"];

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
        // Folded beside the folded view settings, under the interaction panel: the left-hand column
        // below holds the scanner and the bench in small windows.
        var view = ControlPanel.Find(scene, SceneKit.ViewPanelName);
        var at = view is null ? new Vector2(12f, 86f) : new Vector2(view.anchoredPosition.X + view.size.X + 8f, view.anchoredPosition.Y);
        // Narrow, so its folded bar stops short of the statue at 800 wide.
        var panel = CloudPanel.Add(scene, look, CloudPanelName, Anchor.TopLeft, at, 160f);
        panel.AddSelector(ClipLabel, ClipOptions, 0, i => clip.source = i >= 0 && i < sources.Length ? sources[i] : null);
        // Folded to its title bar until opened: open, it would stand over the props in small windows.
        panel.Panel.startCollapsed = true;
    }

    private static Material? MaterialOf(Scene scene, string name) =>
        scene.FindIncludingInactive(name)?.GetComponent<MeshRenderer>()?.SharedMaterial;
}
