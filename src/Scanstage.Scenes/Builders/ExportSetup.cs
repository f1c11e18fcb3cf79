using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Export;

namespace Scanstage.Scenes.Builders;

/// <summary>The scene's cloud export (the Export key and the "Export scan" buttons save through it).</summary>
public static class ExportSetup
{
    public const string ExportButtonLabel = "Export scan";

    /// <summary>An "Export scan" button on <paramref name="panel"/> that saves the scene's cloud.</summary>
    public static Button AddButton(ControlPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var export = ScanExport.Ensure(panel.Scene);
        return panel.AddButton(ExportButtonLabel, () => export.ExportNow());
    }
}
