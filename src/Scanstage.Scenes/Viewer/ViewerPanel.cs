using System.Globalization;
using System.Numerics;
using Scanstage.Browsing;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Builders;

namespace Scanstage.Scenes.Viewer;

/// <summary>The viewer's panel: the file, its points and skipped points, the open and export buttons, and the files opened last.</summary>
public static class ViewerPanel
{
    public const string PanelName = "Viewer Panel";
    public const string NothingOpen = "No cloud open.";
    public const string OpenLabel = "Open…";
    public const string RecentTitle = "Recent:";

    /// <summary>Longest file name a recent button shows whole.</summary>
    private const int NameChars = 34;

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
            panel.AddLabel("press Open…, or use --open FILE.", 14f);
        }
        var browser = panel.PanelObject.AddComponent<CloudFileBrowser>();
        browser.StartIn(StartFolder(document));
        panel.AddButton(OpenLabel, browser.Show);
        // With nothing open there is nothing to save: the button says so by being greyed out.
        ExportSetup.AddButton(panel).interactable = document.Result?.Cloud is { HitCount: > 0 };
        if (document.Recent.Paths.Count > 0)
        {
            panel.AddLabel(RecentTitle, 14f);
            foreach (var recent in document.Recent.Paths)
            {
                string file = recent;
                panel.AddButton(ShortName(Path.GetFileName(file)), () => browser.Request(file));
            }
        }

        // The view settings stand folded above this panel, as in the scanner scene.
        var view = ControlPanel.Find(scene, Common.SceneKit.ViewPanelName);
        if (view is not null)
        {
            view.anchor = Anchor.BottomLeft;
            view.anchoredPosition = new Vector2(12f, -12f - panel.Panel.size.Y - 8f);
        }
        return panel;
    }

    /// <summary>The browser starts beside the file shown, else the one opened last, else in the working folder.</summary>
    private static string? StartFolder(CloudDocument document)
    {
        string? file = document.Path ?? (document.Recent.Paths.Count > 0 ? document.Recent.Paths[0] : null);
        if (file is null) return null;
        try
        {
            return Path.GetDirectoryName(Path.GetFullPath(file));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
    }

    private static string ShortName(string name) => name.Length <= NameChars ? name : string.Concat(name.AsSpan(0, NameChars - 1), "…");
}
