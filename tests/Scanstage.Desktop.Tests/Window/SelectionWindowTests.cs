/*
 * Checks hovering, framing and drawing in the Selection scene by running the program and reading
 * its exit report and screenshots. Where to point is worked out first: the same scene is started
 * inside the test process at the same size, and the target or toggle is projected to pixels. Two
 * tests then use a virtual display with a real pointer, and one uses a headless run with an input
 * script. The pictures are judged by counting pixels close to a known colour, so PngImage and
 * Close decide what counts as drawn.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Scenes;
using Scanstage.Scenes.Selection;
using Scanstage.Testing;
using Scanstage.Selection;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Runs the real program on a virtual display of its own, holds the pointer over an object of
/// the "Selection" scene and checks, in the exit report and the screenshot, that the object is
/// framed and tinted.
/// </summary>
public class SelectionWindowTests
{
    /// <summary>
    /// Shared by the scene started in the test and by the program: pixel positions from one hold in
    /// the other only at equal sizes.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private const string Target = "Sketch Sphere";

    [OwnDisplayFact]
    public void HoveredObjectIsFramedAndTinted()
    {
        var (pointer, frame) = WhereTheTargetIs();
        string dir = Directory.CreateTempSubdirectory("scanstage-selection-").FullName;
        string png = Path.Combine(dir, "selection.png"), stats = Path.Combine(dir, "stats.json");

        using (var display = VirtualDisplay.Start(Width, Height))
        {
            var run = display.Run(AppProcess.DllPath, pointer,
                "--scene", "Selection", "--frames", "150", "--size", $"{Width}x{Height}",
                "--screenshot", png, "--stats", stats);
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        }

        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var selection = Section(report.RootElement, "selection");
        Assert.Equal(Target, selection.GetProperty("framed").GetString());
        Assert.Equal(PointerFeatures.SelectionBoxName, selection.GetProperty("shown").GetString());
        Assert.Equal(Target, Section(report.RootElement, "hover").GetProperty("hovered").GetString());

        var image = PngImage.Load(png);
        Assert.Equal(Width, image.Width);
        // The frame's edges run along the projected box: its colour shows around that rectangle
        // and hardly anywhere else.
        var c = PointerFeatures.SelectionBoxColor;
        bool IsFrame(byte r, byte g, byte b) => Close(r, c.R) && Close(g, c.G) && Close(b, c.B);
        // Four pixels of slack on the sides, clamped to the window because Count does not clamp.
        // The upper ends add 5 since they are exclusive: a right edge at 300.6 gives 305, so
        // column 304 is the last one counted.
        int x0 = Math.Max(0, (int)frame.X - 4), x1 = Math.Min(Width, (int)frame.Right + 5);
        int y0 = Math.Max(0, (int)frame.Y - 4), y1 = Math.Min(Height, (int)frame.Bottom + 5);
        int near = image.Count(IsFrame, x0, x1, y0, y1);
        // What is left of the whole picture's count after the rectangle is taken out; with 400
        // pixels near, at most 39 may lie elsewhere.
        int far = image.Count(IsFrame) - near;
        Assert.True(near > 100, $"only {near} frame-coloured pixels around the hovered object ({frame})");
        Assert.True(far < near / 10, $"{far} frame-coloured pixels away from the object, {near} around it");

        // The hover tint: the sphere's middle reads red.
        var (mr, mg, mb) = image[(int)(frame.X + frame.Width / 2), (int)(frame.Y + frame.Height / 2)];
        // The floor of 60 is needed beside the ratios: a nearly black 3,1,1 would satisfy those
        // alone.
        Assert.True(mr > 2 * mg && mr > 2 * mb && mr > 60, $"the hovered sphere is not tinted: {mr},{mg},{mb}");

        // Reached only when the assertions hold, so a failed run leaves its screenshot and report
        // to look at.
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AScriptedPointerHoversFramesAndDrawsHeadless()
    {
        var (pointer, _) = WhereTheTargetIs();
        var toggle = WhereTheToggleIs("Draw: drag in mid-air");
        string dir = Directory.CreateTempSubdirectory("scanstage-script-").FullName;
        string script = Path.Combine(dir, "input.txt");

        // Overwrites the one script file at each call and hands the report over undisposed; the
        // callers dispose it.
        JsonDocument Run(params string[] lines)
        {
            File.WriteAllLines(script, lines);
            var r = AppProcess.Run("--headless", "--scene", "Selection", "--frames", "120", "--size", $"{Width}x{Height}",
                "--input-script", script, "--stats", "-");
            Assert.True(r.ExitCode == 0, r.StdErr);
            return JsonDocument.Parse(r.StdOut);
        }

        using (var hover = Run(FormattableString.Invariant($"1 move {pointer.X} {pointer.Y}")))
        {
            Assert.Equal(Target, Section(hover.RootElement, "hover").GetProperty("hovered").GetString());
            Assert.Equal(Target, Section(hover.RootElement, "selection").GetProperty("framed").GetString());
        }

        // Drawing is switched on first, then the pointer moves to the start before the button goes
        // down, so the stroke does not begin at the toggle.
        var stroke = new List<string> { FormattableString.Invariant($"5 click left {toggle.X} {toggle.Y}"), "10 move 300 250", "11 press left" };
        // One move a frame: the last, i = 40, comes at frame 51 and reaches (1000, 450), well
        // before the release at 60.
        for (int i = 1; i <= 40; i++)
            stroke.Add(FormattableString.Invariant($"{11 + i} move {300 + 17.5f * i} {250 + 5 * i}"));
        stroke.Add("60 release left");
        using (var drawn = Run(stroke.ToArray()))
        {
            var drawing = Section(drawn.RootElement, "drawing");
            Assert.True(drawing.GetProperty("enabled").GetBoolean(), "the scripted click missed the toggle");
            Assert.Equal(1, drawing.GetProperty("strokes").GetInt32());
            Assert.True(drawing.GetProperty("vertices").GetInt32() > 10);
            // The report counts script lines as inputs: 3 to begin, 40 moves and the release make
            // 44.
            Assert.Equal(stroke.Count, drawn.RootElement.GetProperty("ui").GetProperty("input").GetInt32());
        }
        Directory.Delete(dir, recursive: true);
    }

    [OwnDisplayFact]
    public void AMidAirStrokeShowsOverTheBackdropAndTheGround()
    {
        var toggle = WhereTheToggleIs("Draw: drag in mid-air");
        string dir = Directory.CreateTempSubdirectory("scanstage-stroke-").FullName;
        string stats = Path.Combine(dir, "stats.json");
        // Set inside the gesture callback, so they stay null if it never gets that far; the
        // NotNull checks below cover that.
        string? before = null, after = null;

        using (var display = VirtualDisplay.Start(Width, Height))
        {
            var run = display.RunGesture(AppProcess.DllPath, dir, g =>
            {
                g.Click(toggle);
                // Taken after the toggle is on but before the drag, so the later difference leaves
                // out stroke-coloured pixels that were there already.
                before = g.Screenshot();
                // Two waves from the upper left, over the backdrop, down to the ground on the right.
                g.MoveTo(new Vector2(300f, 250f));
                g.Press(1);
                for (int i = 1; i <= 80; i++)
                {
                    float t = i / 80f;
                    // Two full sine waves on a falling line: i = 10 gives (387.5, 395), and the
                    // drag ends at (1000, 450).
                    g.MoveTo(new Vector2(300f + 700f * t, 250f + 120f * MathF.Sin(t * 4f * MathF.PI) + 200f * t));
                }
                g.Release(1);
                after = g.Screenshot();
                g.Quit();
            }, "--scene", "Selection", "--size", $"{Width}x{Height}", "--stats", stats);
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        }

        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var drawing = Section(report.RootElement, "drawing");
        Assert.True(drawing.GetProperty("enabled").GetBoolean(), "the toggle did not switch drawing on");
        Assert.Equal(1, drawing.GetProperty("strokes").GetInt32());
        Assert.True(drawing.GetProperty("vertices").GetInt32() > 20);

        // The stroke lies far out behind the scene, yet its colour shows along the whole drag.
        var c = PointerFeatures.StrokeColor;
        bool IsStroke(byte r, byte g, byte b) => Close(r, c.R) && Close(g, c.G) && Close(b, c.B);
        Assert.NotNull(before);
        Assert.NotNull(after);
        var shotBefore = PngImage.Load(before);
        var shotAfter = PngImage.Load(after);
        int added = shotAfter.Count(IsStroke) - shotBefore.Count(IsStroke);
        // The total alone could come from one part of the stroke, so two regions on its path are
        // checked as well: a crest near (562, 205) and the last stretch before (1000, 450).
        Assert.True(added > 400, $"only {added} more stroke-coloured pixels after the drag");
        // Over the backdrop (upper middle) and over the ground (lower right) alike.
        Assert.True(shotAfter.Count(IsStroke, 450, 650, 150, 350) - shotBefore.Count(IsStroke, 450, 650, 150, 350) > 40, "the stroke is hidden over the backdrop");
        Assert.True(shotAfter.Count(IsStroke, 850, 1000, 380, 480) - shotBefore.Count(IsStroke, 850, 1000, 380, 480) > 20, "the stroke is hidden over the ground");

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Looks at the top level first, then one level down inside objects, and no deeper. When the
    /// name is absent it throws with the whole report in the message.
    /// </summary>
    private static JsonElement Section(JsonElement root, string name)
    {
        if (root.TryGetProperty(name, out var s)) return s;
        foreach (var p in root.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty(name, out s)) return s;
        throw new Xunit.Sdk.XunitException($"the exit report has no '{name}' section:\n{root}");
    }

    /// <summary>The target's centre (pointer pixels, top-left origin) and its framed rectangle, worked out headless.</summary>
    private static (Vector2 Pointer, Engine.Widgets.ScreenRect Frame) WhereTheTargetIs()
    {
        var (_, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, width: Width, height: Height);
        var collider = scene.Find(Target)!.GetComponent<Collider>()!;
        var camera = scene.MainCamera!;
        // The centre of the collider's bounds, projected by the scene's own camera; the frame
        // rectangle comes from the same bounds, so pointer and frame belong together.
        var centre = BoxSelection.WorldToGUIPoint(camera, collider.Bounds.Center);
        return (centre, BoxSelection.GUIRectWithObject(camera, collider.Bounds));
    }

    /// <summary>The middle of a toggle's box (pixels, top-left origin), worked out headless.</summary>
    private static Vector2 WhereTheToggleIs(string label)
    {
        var (_, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, width: Width, height: Height);
        // Single throws when no toggle or more than one has the label, so a renamed toggle fails
        // here and not as a missed click.
        var toggle = scene.FindComponents<Engine.Widgets.Toggle>().Single(t => t.label == label);
        var rect = toggle.GetScreenRect(Width, Height);
        // Half a height in from the left as well as down, which takes the box as a square at the
        // left end: a 200 by 24 toggle at (10, 20) gives (22, 32).
        return new Vector2(rect.X + rect.Height / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>
    /// The bound is exclusive and the expected channel is not rounded: 0.5 stands for 127.5 and
    /// accepts 108 to 147.
    /// </summary>
    private static bool Close(byte value, float expected) => Math.Abs(value - expected * 255f) < 20f;
}
