/*
 * Sends real X clicks, taps, chords and drags to the program while it is held to five frames a
 * second, then judges them by the JSON report and the files it leaves. RunSlow is the shared path:
 * it starts a display, waits for the ready line, plays the gesture, quits, and returns the report
 * once the exit code and the lost-input count are checked. The two drag tests first make a short
 * plain run to learn where the panels lie, then drag from those positions in a second run.
 */
using System.Numerics;
using System.Text.Json;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Real button and key events, much shorter than a frame, sent to the program throttled to five
/// frames a second: each must act, in order, and the report must count no input lost.
/// </summary>
public sealed class SlowFrameInputTests : IDisposable
{
    /// <summary>
    /// Longer than the "Input: " prefix that Gesture already waits for: a run whose input line says
    /// anything else makes AwaitOutput throw.
    /// </summary>
    private const string Ready = "Input: every button, key and pointer event through XInput2";
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-slowinput-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Callers send only their own events, as the quit is added here. The program runs in dir, so
    /// its relative output lands there.
    /// </summary>
    private JsonElement RunSlow(Action<VirtualDisplay.Gesture> gesture, params string[] args)
    {
        string stats = Path.Combine(dir, "stats.json");
        using (var display = VirtualDisplay.Start(1280, 720))
        {
            var all = new List<string> { "--max-fps", "5", "--size", "1280x720", "--stats", stats };
            all.AddRange(args);
            var run = display.RunGesture(AppProcess.DllPath, dir, g =>
            {
                g.AwaitOutput(Ready);
                gesture(g);
                // Ctrl+Q waits its turn behind everything sent before it.
                g.Quit();
            }, all.ToArray());
            // Checked before the report is read: a failed start or a timeout comes back as -1 with
            // the printed output, and may leave no report.
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        }
        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        // The clone outlives the document, which is disposed on return.
        var root = report.RootElement.Clone();
        Assert.Equal(0, root.GetProperty("ui").GetProperty("lostInputs").GetInt64());
        return root;
    }

    [OwnDisplayFact]
    public void ATenMillisecondClickOnASceneToggleSwitchesScene()
    {
        // The Selection toggle's box, worked out headless from the same layout.
        var (_, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, width: 1280, height: 720);
        var rect = scene.Find(SceneSwitching.SelectionToggleName)!.GetComponent<Engine.Widgets.Toggle>()!.GetScreenRect(1280, 720);
        // Half the height in from the left edge, at mid height: a box 20 high at (10, 40) is
        // clicked at (20, 50).
        var toggle = new Vector2(rect.X + rect.Height / 2f, rect.Y + rect.Height / 2f);
        var report = RunSlow(g =>
        {
            g.MoveTo(toggle);
            g.ClickFor(1, 10);
        });
        Assert.Equal("Selection", report.GetProperty("scene").GetString());
    }

    [OwnDisplayFact]
    public void TapsOfTheBracketsWithinAFrameEachChangeThePointSize()
    {
        // The taps sleep about 8*5 + 8*12 + 3*5 = 151 ms in all, less than one 200 ms frame.
        // Driving the size to its limits first makes the result independent of the starting size,
        // and losing one of the last three taps would leave it off 5.
        var report = RunSlow(g =>
        {
            g.MoveTo(new Vector2(640f, 400f));
            // Down to the smallest, up by eight to the cap, down by three: every tap counts.
            g.TapQuickly(X11.XK_bracketleft, 8, 5);
            g.TapQuickly(X11.XK_bracketright, 8, 12);
            g.TapQuickly(X11.XK_bracketleft, 3, 5);
        });
        Assert.Equal(5f, report.GetProperty("cloudLook").GetProperty("pointSize").GetSingle());
    }

    [OwnDisplayFact]
    public void AFastCtrlEExportsTheOpenedCloud()
    {
        string cloud = Path.Combine(dir, "three.pcd");
        File.WriteAllText(cloud, "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 1\nWIDTH 3\nHEIGHT 1\n"
            + "VIEWPOINT 0 0 0 1 0 0 0\nPOINTS 3\nDATA ascii\n1 0 0\n0 1 0\n0 0 1\n");
        var report = RunSlow(g =>
        {
            g.MoveTo(new Vector2(640f, 400f));
            g.ChordQuickly(X11.XK_Control_L, X11.XK_e);
        }, "--open", cloud);
        // The program's working folder is dir, so its scans appear here; three.pcd sits one level
        // up and is not counted.
        var scans = Path.Combine(dir, "scans");
        Assert.True(Directory.Exists(scans) && Directory.GetFiles(scans, "*.pcd").Length == 1,
            $"no scan written by Ctrl+E: {report.GetProperty("ui")}");
    }

    [OwnDisplayFact]
    public void ADragThatMovesInItsFirstFrameGrabsThePanel()
    {
        string layout = Path.Combine(dir, "layout.json");
        using (var display = VirtualDisplay.Start(1280, 720))
        {
            // Run passes no working folder, so this run gets a settings folder of its own and
            // leaves nothing there that could shift the panels in the drag run.
            var first = display.Run(AppProcess.DllPath, new Vector2(5f, 5f), "--size", "1280x720", "--frames", "4", "--stats", layout);
            Assert.True(first.ExitCode == 0, first.Output);
        }
        var panel = Panels(JsonDocument.Parse(File.ReadAllText(layout)).RootElement)
            .First(p => p.Title.StartsWith("Pointer", StringComparison.Ordinal) || p.Y > 0);
        var grip = new Vector2(panel.X + panel.Width / 2f, panel.Y + 8f);
        // Heads towards the middle of the window, away from the nearer edges: a panel at (900, 20)
        // moves by (-120, 80).
        var by = new Vector2(panel.X < 640f ? 120f : -120f, panel.Y < 360f ? 80f : -80f);

        var report = RunSlow(g => g.DragQuickly(grip, grip + by, 6));
        var moved = Panels(report).First(p => p.Title == panel.Title);
        // Warps cut coordinates to whole pixels, so the distance travelled can differ slightly
        // from the one asked for.
        Assert.True(Math.Abs(moved.X - (panel.X + by.X)) <= 2f && Math.Abs(moved.Y - (panel.Y + by.Y)) <= 2f,
            $"'{panel.Title}' from {panel.X},{panel.Y} by {by} ended at {moved.X},{moved.Y}");
    }

    [OwnDisplayFact]
    public void APanelDroppedOnAnotherIsPushedOffIt()
    {
        string layout = Path.Combine(dir, "layout.json");
        using (var display = VirtualDisplay.Start(1280, 720))
        {
            var first = display.Run(AppProcess.DllPath, new Vector2(5f, 5f), "--size", "1280x720", "--frames", "4", "--stats", layout);
            Assert.True(first.ExitCode == 0, first.Output);
        }
        var start = Panels(JsonDocument.Parse(File.ReadAllText(layout)).RootElement).ToList();
        var view = start.First(p => p.Title == "View");
        var measure = start.First(p => p.Title == "Measure");
        // The view bar's middle dropped on the middle of the measure panel.
        var grip = new Vector2(view.X + view.Width / 2f, view.Y + 8f);
        // Held 8 pixels below its top, the bar would come to rest with its top 8 pixels above the
        // measure panel's middle, so the two overlap unless the program parts them.
        var onto = new Vector2(measure.X + measure.Width / 2f, measure.Y + measure.Height / 2f);

        var report = RunSlow(g => g.DragQuickly(grip, onto, 6));
        var end = Panels(report).ToList();
        var v = end.First(p => p.Title == "View");
        var m = end.First(p => p.Title == "Measure");
        // The comparisons are strict, so panels that only share an edge do not count as
        // overlapping.
        bool overlap = v.X < m.X + m.Width && m.X < v.X + v.Width && v.Y < m.Y + m.Height && m.Y < v.Y + v.Height;
        Assert.False(overlap, $"'View' at {v.X},{v.Y} {v.Width}x{v.Height} stays on 'Measure' at {m.X},{m.Y} {m.Width}x{m.Height}");
        // Moved by the drag, not sent back to where it started.
        Assert.True(Vector2.Distance(new Vector2(v.X, v.Y), new Vector2(view.X, view.Y)) > 100f, $"'View' ended at {v.X},{v.Y}");
    }

    private sealed record Panel(string Title, float X, float Y, float Width, float Height);

    private static IEnumerable<Panel> Panels(JsonElement report) =>
        report.GetProperty("ui").GetProperty("panels").EnumerateArray().Select(p => new Panel(
            p.GetProperty("title").GetString()!, p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(),
            p.GetProperty("width").GetSingle(), p.GetProperty("height").GetSingle()));
}
