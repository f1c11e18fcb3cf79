/*
 * Starts the program in a real window with a settings file that keeps the View panel open, then
 * reads the stats it leaves and checks that the scale bar lies inside the window and overlaps no
 * listed panel. The settings must be written before the start, since the layout comes from them.
 * The bar and the panels go through the same Rect helper, so both are compared in the units of the
 * stats report.
 */
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The scale bar in a real window never meets a panel, with the View panel open, at the three window sizes.</summary>
public sealed class ScaleBarWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-scalebar-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [WindowTheory]
    [InlineData("Gimbal", 800, 600)]
    [InlineData("Gimbal", 1280, 720)]
    [InlineData("Gimbal", 1920, 1080)]
    [InlineData("Street", 800, 600)]
    public void TheScaleBarStandsClearOfEveryPanelWithTheViewPanelOpen(string scene, int width, int height)
    {
        // The View panel opened, as a kept layout leaves it: the panel that reached over the bar.
        string settings = Path.Combine(TestSettingsFolder.For(dir), Scanstage.Settings.SettingsFolder.FileName);
        File.WriteAllText(settings, "{\"layout\": {\"" + scene + "\": [{\"id\": \"View##View Panel Background\", \"x\": 0, \"y\": 0, \"width\": 220, \"height\": 100, \"collapsed\": false, \"moved\": false}]}}");
        string stats = Path.Combine(dir, "stats.json");
        var r = AppProcess.RunIn(dir, "--scene", scene, "--frames", "20", "--size", $"{width}x{height}", "--stats", stats);
        Assert.True(r.ExitCode == 0, r.StdErr);

        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var ui = report.RootElement.GetProperty("ui");
        var panels = ui.GetProperty("panels").EnumerateArray().ToList();
        // Guards the loop below: with the View panel missing or collapsed, it could pass without
        // the case under test.
        Assert.Contains(panels, p => p.GetProperty("title").GetString() == "View" && !p.GetProperty("collapsed").GetBoolean());
        var bar = Rect(ui.GetProperty("scaleBar"));
        Assert.True(bar.X >= 0f && bar.Y >= 0f && bar.X + bar.W <= width && bar.Y + bar.H <= height, $"the bar at {bar} is off the window");
        foreach (var p in panels)
        {
            var o = Rect(p);
            // The comparisons are strict, so touching edges do not count as meeting: a bar from 10
            // to 110 is clear of a panel starting at 110.
            bool meets = o.X < bar.X + bar.W && bar.X < o.X + o.W && o.Y < bar.Y + bar.H && bar.Y < o.Y + o.H;
            Assert.False(meets, $"the scale bar at {bar} meets '{p.GetProperty("title").GetString()}' at {o}");
        }
    }

    private static (float X, float Y, float W, float H) Rect(JsonElement e) =>
        (e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("width").GetSingle(), e.GetProperty("height").GetSingle());
}
