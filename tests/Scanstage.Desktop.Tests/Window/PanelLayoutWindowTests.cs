using System.Numerics;
using System.Text.Json;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Settings;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// The panel layout kept between runs, used as a user would: a panel dragged and another
/// unfolded with real pointer events, the program quit and started again, then "Reset layout".
/// </summary>
public sealed class PanelLayoutWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-layout-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private sealed record Shown(string Title, float X, float Y, float Width, float Height, bool Collapsed)
    {
        public Vector2 At => new(X, Y);
    }

    [OwnDisplayFact]
    public void APanelDraggedStaysWhereItWasAfterARestartUntilTheLayoutIsReset()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        var start = Run(display, g => g.Quit());
        var measure = start["Measure"];
        var view = start["View"];
        Assert.True(view.Collapsed, "the View panel starts folded");

        // Measure dragged up by its title bar; View opened by its arrow.
        var moved = Run(display, g =>
        {
            var grip = new Vector2(measure.X + measure.Width / 2f, measure.Y + 8f);
            g.MoveTo(grip);
            g.Press(1);
            for (int i = 1; i <= 4; i++) g.MoveTo(grip + new Vector2(-40f * i, -50f * i));
            g.Release(1);
            g.Click(new Vector2(view.X + 12f, view.Y + view.Height / 2f));
            g.Quit();
        });
        var dropped = moved["Measure"];
        Assert.True(Vector2.Distance(dropped.At, measure.At) > 100f, $"Measure did not move: {dropped}");
        Assert.False(moved["View"].Collapsed, "the View panel did not open");
        string settings = File.ReadAllText(Path.Combine(TestSettingsFolder.For(dir), Scanstage.Settings.SettingsFolder.FileName));
        Assert.Contains("\"layout\"", settings, StringComparison.Ordinal);

        var again = Run(display, g => g.Quit());
        Assert.True(Vector2.Distance(again["Measure"].At, dropped.At) <= 1f, $"Measure came back at {again["Measure"]}, left at {dropped}");
        Assert.False(again["View"].Collapsed, "the View panel came back folded");
        Assert.True(Vector2.Distance(again["View"].At, moved["View"].At) <= 1f, $"View came back at {again["View"]}");

        // "Reset layout" stands where the scene's own View panel puts it, below ImGui's title bar.
        var open = again["View"];
        var (offset, row) = ResetButtonInViewPanel();
        var reset = new Vector2(open.X + open.Width / 2f, open.Y + offset + (PanelMetrics.RowHeight - PanelMetrics.TitleHeight) + row / 2f);
        var back = Run(display, g =>
        {
            g.Click(reset);
            g.Quit();
        });
        Assert.True(Vector2.Distance(back["Measure"].At, measure.At) <= 1f, $"Measure after the reset at {back["Measure"]}, started at {measure}");
        Assert.True(back["View"].Collapsed, "the View panel is not folded after the reset");
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestSettingsFolder.For(dir), Scanstage.Settings.SettingsFolder.FileName)));
        foreach (var scene in kept.RootElement.GetProperty("layout").EnumerateObject())
            foreach (var spot in scene.Value.EnumerateArray())
                Assert.False(spot.GetProperty("moved").GetBoolean(), $"{scene.Name} still keeps {spot}");

        var fresh = Run(display, g => g.Quit());
        Assert.True(Vector2.Distance(fresh["Measure"].At, measure.At) <= 1f, $"Measure after a restart at {fresh["Measure"]}");
        // The layout lives in the settings file alone: ImGui's own file never appears where the program runs.
        Assert.False(File.Exists(Path.Combine(dir, "imgui.ini")), "imgui.ini was written into the working folder");
    }

    [OwnDisplayFact]
    public void AClickOnAPanelsTitleFoldsOrUnfoldsIt()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        var start = Run(display, g => g.Quit());
        var view = start["View"];
        var measure = start["Measure"];
        Assert.True(view.Collapsed && !measure.Collapsed, "View starts folded, Measure open");
        var after = Run(display, g =>
        {
            // On the title's words, well clear of the fold arrow.
            g.Click(new Vector2(view.X + view.Width / 2f, view.Y + view.Height / 2f));
            g.Click(new Vector2(measure.X + measure.Width / 2f, measure.Y + 8f));
            g.Quit();
        });
        Assert.False(after["View"].Collapsed, "a click on the folded View panel's title did not open it");
        Assert.True(after["Measure"].Collapsed, "a click on the open Measure panel's title did not fold it");
    }

    /// <summary>How far below its panel's top the View panel's "Reset layout" button starts, and its height, in the scene as built.</summary>
    private static (float Offset, float Height) ResetButtonInViewPanel()
    {
        var (_, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, steps: 0);
        var panel = ControlPanel.Find(scene, SceneKit.ViewPanelName)!;
        var button = panel.SceneObject.GetComponentsInChildren<Button>().First(b => b.label == PanelLayoutReset.Label);
        var p = panel.GetScreenRect(1280, 720);
        var b = button.GetScreenRect(1280, 720);
        return (b.Y - p.Y, b.Height);
    }

    /// <summary>One run of the program in the test's folder (and so with its settings); the panels as the report gives them.</summary>
    private Dictionary<string, Shown> Run(VirtualDisplay display, Action<VirtualDisplay.Gesture> gesture)
    {
        string stats = Path.Combine(dir, "stats.json");
        if (File.Exists(stats)) File.Delete(stats);
        var run = display.RunGesture(AppProcess.DllPath, dir, gesture, "--size", "1280x720", "--stats", stats);
        Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        return report.RootElement.GetProperty("ui").GetProperty("panels").EnumerateArray().Select(p => new Shown(
            p.GetProperty("title").GetString()!, p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(),
            p.GetProperty("width").GetSingle(), p.GetProperty("height").GetSingle(), p.GetProperty("collapsed").GetBoolean()))
            .ToDictionary(p => p.Title);
    }
}
