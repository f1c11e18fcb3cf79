using System.Globalization;
using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Builders;

namespace Scanstage.Scenes.Viewer;

/// <summary>The viewer's panel: the file, its points and skipped points, and the export button.</summary>
public static class ViewerPanel
{
    public const string PanelName = "Viewer Panel";
    public const string NothingOpen = "No cloud open.";

    public static ControlPanel Add(Scene scene, CloudDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var panel = ControlPanel.Create(scene, PanelName, "Viewer", Anchor.BottomLeft, new Vector2(12f, -12f), 300f);
        if (document.Result is { } result && document.Path is string path)
        {
            var cloud = result.Cloud;
            panel.AddLabel("File: " + Path.GetFileName(path), 14f);
            panel.AddLabel(string.Create(CultureInfo.InvariantCulture, $"Points: {cloud.Count:N0}"), 14f);
            panel.AddLabel(string.Create(CultureInfo.InvariantCulture, $"Skipped: {result.Skipped:N0}"), 14f);
            if (result.DeclaredHeight > 1)
                panel.AddLabel(string.Create(CultureInfo.InvariantCulture, $"Grid: {result.DeclaredWidth} × {result.DeclaredHeight}"), 14f);
        }
        else
        {
            panel.AddLabel(NothingOpen, 14f);
            panel.AddLabel("Drop a .pcd or .ply file here,", 14f);
            panel.AddLabel("or start with --open FILE.", 14f);
        }
        // With nothing open there is nothing to save: the button says so by being greyed out.
        ExportSetup.AddButton(panel).interactable = document.Result?.Cloud is { HitCount: > 0 };

        // The view settings stand folded above this panel, as in the scanner scene.
        var view = ControlPanel.Find(scene, Common.SceneKit.ViewPanelName);
        if (view is not null)
        {
            view.anchor = Anchor.BottomLeft;
            view.anchoredPosition = new Vector2(12f, -12f - panel.Panel.size.Y - 8f);
        }
        return panel;
    }
}
