/*
 * Tests the Selection scene in two ways. The window tests first work out pixel positions in a
 * HeadlessRunner, then start the program on an Xvfb server of their own, drive its pointer and
 * keys through Xlib and XTest, and judge the exit report and the screenshots. The panel test stays
 * headless and clicks the scene's toggles directly. VirtualDisplay owns the server and runs the
 * program on it, either with the pointer held in one place or with a Gesture played once a window
 * is up; X11 holds the native calls. Headless positions are valid in the window only because both
 * use the same size.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Scanstage.Desktop.Tests.Window;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Scenes.Selection;
using Scanstage.Scenes;
using Scanstage.UI;

namespace Scanstage.Desktop.Tests;

/// <summary>
/// Runs the real program on a virtual display of its own, holds the pointer over an object of
/// the "Selection" scene and checks, in the exit report and the screenshot, that the object is
/// framed and tinted; and, headless, that the scene's pointer panel is wired to the overlay and
/// the drawing.
/// </summary>
public class SelectionWindowTests
{
    /// <summary>
    /// Shared by the virtual screen, the program's window and the headless runner; positions worked
    /// out in one are used as pixels in the others.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private const string Target = "Sketch Sphere";

    [OwnDisplayFact]
    public void HoveredObjectIsFramedAndTinted()
    {
        // Worked out before the program starts, since the pointer has to be on the object while
        // the 150 frames run.
        var (pointer, frame) = WhereTheTargetIs();
        string dir = Directory.CreateTempSubdirectory("scanstage-selection-").FullName;
        string png = Path.Combine(dir, "selection.png"), stats = Path.Combine(dir, "stats.json");

        using (var display = VirtualDisplay.Start(Width, Height))
        {
            var run = display.Run(ProgramPath(), pointer,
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
        // The projected rectangle is widened by four pixels or so on each side, for the thickness
        // of the frame's lines, and clamped to the picture. A left edge at 600.7 gives x0 = 596.
        int x0 = Math.Max(0, (int)frame.X - 4), x1 = Math.Min(Width, (int)frame.Right + 5);
        int y0 = Math.Max(0, (int)frame.Y - 4), y1 = Math.Min(Height, (int)frame.Bottom + 5);
        int near = image.Count(IsFrame, x0, x1, y0, y1);
        int far = image.Count(IsFrame) - near;
        Assert.True(near > 100, $"only {near} frame-coloured pixels around the hovered object ({frame})");
        // Integer division: with 105 pixels near the object, fewer than 10 may lie elsewhere.
        Assert.True(far < near / 10, $"{far} frame-coloured pixels away from the object, {near} around it");

        // The hover tint: the sphere's middle reads red.
        var (mr, mg, mb) = image[(int)(frame.X + frame.Width / 2), (int)(frame.Y + frame.Height / 2)];
        Assert.True(mr > 2 * mg && mr > 2 * mb && mr > 60, $"the hovered sphere is not tinted: {mr},{mg},{mb}");

        // Reached only when the checks above have passed, so after a failure the picture and the
        // report are still there to look at.
        Directory.Delete(dir, recursive: true);
    }

    [OwnDisplayFact]
    public void AMidAirStrokeShowsOverTheBackdropAndTheGround()
    {
        var toggle = WhereTheToggleIs("Draw: drag in mid-air");
        string dir = Directory.CreateTempSubdirectory("scanstage-stroke-").FullName;
        string stats = Path.Combine(dir, "stats.json");
        string? before = null, after = null;

        using (var display = VirtualDisplay.Start(Width, Height))
        {
            var run = display.RunGesture(ProgramPath(), dir, g =>
            {
                g.Click(toggle);
                // Taken after the toggle is clicked, so what the click itself changes on the panel
                // is in both pictures and drops out of the difference.
                before = g.Screenshot();
                // Two waves from the upper left, over the backdrop, down to the ground on the right.
                g.MoveTo(new Vector2(300f, 250f));
                g.Press(1);
                // t runs from 1/80 to 1 and the sine goes through two full turns while the path
                // sinks by 200 pixels. At i = 10 the pointer is at (387.5, 395), at i = 80 it ends
                // at (1000, 450). Many small moves give the program points along the curve, where
                // a single jump would give it only the ends.
                for (int i = 1; i <= 80; i++)
                {
                    float t = i / 80f;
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
        // Other things in the scene may come close to the stroke's colour, so only the increase
        // between the two pictures counts.
        int added = shotAfter.Count(IsStroke) - shotBefore.Count(IsStroke);
        Assert.True(added > 400, $"only {added} more stroke-coloured pixels after the drag");
        // Over the backdrop (upper middle) and over the ground (lower right) alike.
        Assert.True(shotAfter.Count(IsStroke, 450, 650, 150, 350) - shotBefore.Count(IsStroke, 450, 650, 150, 350) > 40, "the stroke is hidden over the backdrop");
        // Only the end of the path comes into this rectangle: from i = 77, at about (974, 388), to
        // the last point. The first rectangle takes in the upward swing around i = 30, at about
        // (563, 205).
        Assert.True(shotAfter.Count(IsStroke, 850, 1000, 380, 480) - shotBefore.Count(IsStroke, 850, 1000, 380, 480) > 20, "the stroke is hidden over the ground");

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void PanelTogglesDriveTheOverlayAndTheDrawing()
    {
        var runner = new HeadlessRunner(width: Width, height: Height);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        var scene = runner.Load(SceneRegistry.Selection)!;
        runner.Step();
        var toggles = scene.FindComponents<Engine.Widgets.Toggle>();
        // Single throws when no toggle or more than one has the label, so a renamed or doubled
        // toggle fails the test here.
        Engine.Widgets.Toggle Toggle(string label) => toggles.Single(t => t.label == label);
        var selection = scene.FindComponent<BoxSelection>()!;
        var drawing = scene.FindComponent<Wire.WireFreeLineDrawing>()!;

        // Choosing the circle must also switch the box toggle off: the two act as alternatives.
        Toggle("Frame: circle").Click();
        Assert.Equal(SelectionType.Circle, selection.Type);
        Assert.False(Toggle("Frame: box").IsOn);

        Assert.False(drawing.EnableDrawing);
        Toggle("Draw: drag in mid-air").Click();
        Assert.True(drawing.EnableDrawing);

        // A drag in mid-air leaves a stroke under the drawing object.
        runner.SetPointer(700, 650);
        // Press, move and release each get a step of their own, so that the scene sees them as
        // three separate states. Without a step in between, a later value would replace the
        // earlier one unseen.
        runner.SetButton(true);
        runner.Step();
        runner.SetPointer(720, 650);
        runner.Step();
        runner.SetButton(false);
        runner.Step();
        // Releasing the button ends the stroke: it is no longer the current line, but its object
        // stays among the children.
        Assert.Null(drawing.CurrentLine);
        Assert.Contains(drawing.SceneObject.Transform.Children, c => c.SceneObject.GetComponent<Wire.WireLine>() is { VertexCount: 1 });
        // Laid that far out, a stroke must still fall inside the view's far clip plane.
        Assert.True(scene.MainCamera!.farClipPlane > Wire.WireFreeLineDrawing.distance * 1.1f);

        Toggle("...or hover on surfaces").Click();
        Assert.True(drawing.drawOnCollision);
    }

    /// <summary>
    /// Looks for a section at the top level first and then one level down, inside each object
    /// there. For "hover" it finds both {"hover": {}} and {"scene": {"hover": {}}}, but nothing
    /// nested deeper. The check for an object is needed because TryGetProperty throws on numbers,
    /// strings and arrays.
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
        var runner = new HeadlessRunner(width: Width, height: Height);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        var scene = runner.Load(SceneRegistry.Selection)!;
        // The scene is stepped once before its bounds and camera are read, as in the other
        // headless set-ups here.
        runner.Step();
        var collider = scene.Find(Target)!.GetComponent<Collider>()!;
        var camera = scene.MainCamera!;
        // The same camera and bounds give both results: the projected middle is where the pointer
        // goes, the projected rectangle is where the frame's colour is sought.
        var centre = BoxSelection.WorldToGUIPoint(camera, collider.Bounds.Center);
        return (centre, BoxSelection.GUIRectWithObject(camera, collider.Bounds));
    }

    /// <summary>The middle of a toggle's box (pixels, top-left origin), worked out headless.</summary>
    private static Vector2 WhereTheToggleIs(string label)
    {
        var runner = new HeadlessRunner(width: Width, height: Height);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        var scene = runner.Load(SceneRegistry.Selection)!;
        runner.Step();
        var toggle = scene.FindComponents<Engine.Widgets.Toggle>().Single(t => t.label == label);
        var rect = toggle.GetScreenRect(Width, Height);
        // Half the height is used in both directions because the box is taken to be a square at
        // the left end of the toggle, with the label to its right. A toggle at (10, 20), 200 wide
        // and 16 high, gives (18, 28), where the middle of the whole width would be 110.
        return new Vector2(rect.X + rect.Height / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>
    /// Compares a colour byte with a channel in the range 0 to 1, allowing a difference of less
    /// than 20 steps for blending and rounding. An expected 0.5 is 127.5, so bytes from 108 to 147
    /// pass.
    /// </summary>
    private static bool Close(byte value, float expected) => Math.Abs(value - expected * 255f) < 20f;

    private static string ProgramPath() => AppProcess.DllPath;

    /// <summary>A fact that skips, saying why, where no virtual display can be had.</summary>
    private sealed class OwnDisplayFactAttribute : FactAttribute
    {
        public OwnDisplayFactAttribute()
        {
            // The display's reason goes first; the program file is looked for only when a display
            // can be had. A null reason leaves Skip unset and the test runs.
            string? why = VirtualDisplay.WhyUnavailable();
            if (why is null && !File.Exists(ProgramPath())) why = "the program was not built next to the tests";
            if (why is not null) Skip = why;
        }
    }

    /// <summary>An Xvfb server this test owns, so it alone moves the pointer there.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;
        private readonly string name;

        private VirtualDisplay(Process server, string name)
        {
            this.server = server;
            this.name = name;
        }

        /// <summary>
        /// Returns the first thing that is missing, or null when a display can be started. The
        /// libraries are loaded only as a probe and released again; finding them absent here gives
        /// a skipped test instead of a DllNotFoundException in the middle of a run.
        /// </summary>
        public static string? WhyUnavailable()
        {
            if (!OperatingSystem.IsLinux()) return "window tests need Linux with Xvfb";
            if (FindXvfb() is null) return "Xvfb is not installed";
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "libX11 is not installed";
            NativeLibrary.Free(lib);
            if (!NativeLibrary.TryLoad("libXtst.so.6", out lib)) return "libXtst is not installed";
            NativeLibrary.Free(lib);
            return null;
        }

        private static string? FindXvfb()
        {
            // Searches the PATH folders in order, as a shell would, and only /usr/bin when PATH is
            // not set.
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
            {
                var path = Path.Combine(dir, "Xvfb");
                if (File.Exists(path)) return path;
            }
            return null;
        }

        public static VirtualDisplay Start(int width, int height)
        {
            // The first number tried depends on the process id, from 90 to 139, so that test
            // processes running side by side tend to start apart. Process 1234 begins at 90 + 34 =
            // 124.
            for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
            {
                // A lock file or a socket marks the number as taken. Another server can still
                // claim it after this check; Xvfb then exits, the wait below ends and the next
                // number is tried.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(FindXvfb()!, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                var server = Process.Start(psi)!;
                // Both streams are read and dropped, since a server writing to a full pipe would
                // stall.
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                // The server is ready once a client can connect, so a connection is tried every 50
                // ms for up to ten seconds. It is closed at once; the runs open their own.
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
                {
                    var d = X11.XOpenDisplay($":{n}");
                    if (d != IntPtr.Zero)
                    {
                        _ = X11.XCloseDisplay(d);
                        return new VirtualDisplay(server, $":{n}");
                    }
                    Thread.Sleep(50);
                }
                Stop(server);
            }
            throw new InvalidOperationException("no free display number for Xvfb");
        }

        /// <summary>Starts the program on this display, collecting everything it prints into <paramref name="output"/>.</summary>
        private Process StartProgram(string program, string? workDir, string[] args, System.Text.StringBuilder output)
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The program's own screenshots are looked for in a folder below this one, so a
            // gesture run has to set it.
            if (workDir is not null) psi.WorkingDirectory = workDir;
            psi.ArgumentList.Add(program);
            foreach (var a in args) psi.ArgumentList.Add(a);
            // Set for the child only. The test process keeps its own DISPLAY and reaches this
            // server by passing the name to XOpenDisplay.
            psi.Environment["DISPLAY"] = name;
            var app = Process.Start(psi)!;
            // The handlers run on other threads, one stream beside the other, and StringBuilder is
            // not made for that; hence the lock on the buffer. They are attached before reading
            // begins so that no line is missed.
            app.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            return app;
        }

        /// <summary>
        /// Runs the program on this display and keeps nudging the pointer onto <paramref name="at"/>
        /// (pixels of the program's window, top-left origin) until it exits.
        /// </summary>
        public (int ExitCode, string Output) Run(string program, Vector2 at, params string[] args)
        {
            var output = new System.Text.StringBuilder();
            using var app = StartProgram(program, null, args, output);

            X11.IgnoreErrors();
            var d = X11.XOpenDisplay(name);
            try
            {
                var sw = Stopwatch.StartNew();
                int wiggle = 0;
                // The wait of 30 ms serves as both the exit check and the pause between two
                // pointer moves.
                while (!app.WaitForExit(30))
                {
                    if (sw.Elapsed > TimeSpan.FromSeconds(120))
                    {
                        // Kills the child processes too. The exit code of -1 makes the caller's
                        // check for 0 fail and print the text returned with it.
                        app.Kill(true);
                        return (-1, "timed out\n" + output);
                    }
                    // A motion event each time, so the window hears of the pointer whenever it looks.
                    WarpOntoWindows(d, (int)at.X + (wiggle++ & 1), (int)at.Y);
                }
                // Waits for the redirected streams to end as well, which the timed wait above does
                // not promise.
                app.WaitForExit();
            }
            finally
            {
                _ = X11.XCloseDisplay(d);
            }
            lock (output) return (app.ExitCode, output.ToString());
        }

        /// <summary>
        /// Runs the program on this display, in <paramref name="workDir"/>, and once its window is
        /// up plays <paramref name="gesture"/> with real button and key events; the gesture ends
        /// with <see cref="Gesture.Quit"/>.
        /// </summary>
        public (int ExitCode, string Output) RunGesture(string program, string workDir, Action<Gesture> gesture, params string[] args)
        {
            var output = new System.Text.StringBuilder();
            using var app = StartProgram(program, workDir, args, output);

            X11.IgnoreErrors();
            var d = X11.XOpenDisplay(name);
            try
            {
                var sw = Stopwatch.StartNew();
                // A gesture needs a window to land on, so nothing is sent until one is viewable.
                // The loop gives up after 60 seconds, or at once when the program has exited.
                while (MappedWindow(d) == IntPtr.Zero)
                {
                    if (app.HasExited || sw.Elapsed > TimeSpan.FromSeconds(60))
                    {
                        if (!app.HasExited) app.Kill(true);
                        lock (output) return (-1, "no window came up\n" + output);
                    }
                    Thread.Sleep(50);
                }
                // The constructor pauses before the first event is sent. The gesture runs on this
                // thread, and the wait for the exit starts only when it returns.
                gesture(new Gesture(d, app, workDir));
                if (!app.WaitForExit(60_000))
                {
                    app.Kill(true);
                    lock (output) return (-1, "did not quit\n" + output);
                }
                app.WaitForExit();
            }
            catch
            {
                // Disposing a Process does not end it, so a gesture that throws, such as one whose
                // screenshot never came, would leave the program running on the display.
                if (!app.HasExited) app.Kill(true);
                throw;
            }
            finally
            {
                _ = X11.XCloseDisplay(d);
            }
            lock (output) return (app.ExitCode, output.ToString());
        }

        /// <summary>
        /// Finds the first viewable child of the root window, or zero. The program is the only one
        /// started on this display, so no process id has to be matched. A window that is gone
        /// before its attributes are read fails the call and is passed over.
        /// </summary>
        private static IntPtr MappedWindow(IntPtr d)
        {
            var root = X11.XDefaultRootWindow(d);
            if (X11.XQueryTree(d, root, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // The list is an array of window ids, each as wide as a C long, which is the
                    // size of a pointer on 64-bit Linux.
                    var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (X11.XGetWindowAttributes(d, w, out var attributes) != 0 && attributes.map_state == 2) return w;
                }
                return IntPtr.Zero;
            }
            finally
            {
                // XQueryTree allocates the list and leaves it to the caller to free; with no
                // children there is no list.
                if (children != IntPtr.Zero) _ = X11.XFree(children);
            }
        }

        /// <summary>Pointer moves, button presses and keys sent to the program's window, paced a frame or two apart.</summary>
        public sealed class Gesture
        {
            /// <summary>
            /// Milliseconds. Button and key changes wait four times as long, 120 ms, so that a
            /// press and its release do not fall into the same frame.
            /// </summary>
            private const int Pace = 30;
            private readonly IntPtr d;
            private readonly Process app;
            private readonly string workDir;

            public Gesture(IntPtr d, Process app, string workDir)
            {
                this.d = d;
                this.app = app;
                this.workDir = workDir;
                // The window shows before the scene is loaded and drawing; let it settle.
                Thread.Sleep(2000);
            }

            public void MoveTo(Vector2 at)
            {
                WarpOntoWindows(d, (int)at.X, (int)at.Y);
                Thread.Sleep(Pace);
            }

            /// <summary>
            /// XTest presses the button wherever the pointer is, so a move has to come first. The
            /// flush sends the request, which would otherwise sit in Xlib's buffer during the
            /// pause.
            /// </summary>
            public void Press(uint button)
            {
                _ = X11.XTestFakeButtonEvent(d, button, true, 0);
                _ = X11.XFlush(d);
                Thread.Sleep(4 * Pace);
            }

            public void Release(uint button)
            {
                _ = X11.XTestFakeButtonEvent(d, button, false, 0);
                _ = X11.XFlush(d);
                Thread.Sleep(4 * Pace);
            }

            public void Click(Vector2 at)
            {
                // The offset runs 0, 1, 0, 1, 0: each move is a real change of place that the
                // window hears of, and the last one ends on the exact point.
                for (int i = 0; i < 5; i++) MoveTo(at + new Vector2(i & 1, 0f));
                Press(1);
                Release(1);
            }

            /// <summary>Presses F12 and waits for the program's own screenshot; returns its path.</summary>
            public string Screenshot()
            {
                var folder = Path.Combine(workDir, "screenshots");
                // Counted before the key goes out, so a new picture is known by the larger number
                // of files. A folder that does not exist yet counts as none.
                int had = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
                Key(X11.XK_F12);
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(30) && !app.HasExited)
                {
                    if (Directory.Exists(folder))
                    {
                        var files = Directory.GetFiles(folder, "*.png");
                        if (files.Length > had)
                        {
                            // Written by the program in one go; give it a moment to close the file.
                            Thread.Sleep(300);
                            // The newest by write time, since earlier pictures of the same run lie
                            // in the same folder.
                            return files.OrderBy(File.GetLastWriteTimeUtc).Last();
                        }
                    }
                    Thread.Sleep(50);
                }
                throw new Xunit.Sdk.XunitException("the program wrote no screenshot on F12");
            }

            public void Quit() => Key(X11.XK_Escape);

            private void Key(ulong keysym)
            {
                // XTest wants the key code of this server's keyboard layout, which is looked up
                // from the keysym each time.
                uint code = X11.XKeysymToKeycode(d, keysym);
                _ = X11.XTestFakeKeyEvent(d, code, true, 0);
                _ = X11.XFlush(d);
                Thread.Sleep(4 * Pace);
                _ = X11.XTestFakeKeyEvent(d, code, false, 0);
                _ = X11.XFlush(d);
                Thread.Sleep(4 * Pace);
            }
        }

        /// <summary>
        /// Moves the pointer to a place measured from the corner of the first viewable window, or
        /// from the corner of the screen while there is none. Run calls it from the start, before
        /// the program has a window, so the fallback is used in ordinary runs.
        /// </summary>
        private static void WarpOntoWindows(IntPtr d, int x, int y)
        {
            var root = X11.XDefaultRootWindow(d);
            if (X11.XQueryTree(d, root, out _, out _, out var children, out uint count) == 0) return;
            try
            {
                bool any = false;
                for (int i = 0; i < count; i++)
                {
                    var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (X11.XGetWindowAttributes(d, w, out var attributes) == 0 || attributes.map_state != 2) continue;
                    // With no source window the move is made wherever the pointer was before. Only
                    // the first viewable window is used, since a second warp would undo this one.
                    _ = X11.XWarpPointer(d, IntPtr.Zero, w, 0, 0, 0, 0, x, y);
                    any = true;
                    break;
                }
                if (!any) _ = X11.XWarpPointer(d, IntPtr.Zero, root, 0, 0, 0, 0, x, y);
                _ = X11.XFlush(d);
            }
            finally
            {
                if (children != IntPtr.Zero) _ = X11.XFree(children);
            }
        }

        public void Dispose()
        {
            // The server is stopped before its Process object is disposed, because stopping still
            // asks that object for its id and state.
            Stop(server);
            server.Dispose();
        }

        /// <summary>Asks politely first: a killed server leaves its lock file behind.</summary>
        private static void Stop(Process server)
        {
            if (!server.HasExited)
            {
                // Signal 15 is SIGTERM, which lets Xvfb clean up. After five seconds without an
                // exit it is killed outright, so that the wait below can end.
                _ = X11.kill(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill();
            }
            server.WaitForExit();
        }
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        private const string Tst = "libXtst.so.6";

        // Xlib's default error handler ends the process. A window listed by XQueryTree can be
        // gone by the time we ask for its attributes (the program is closing), so errors are
        // expected here and only mean "skip that window".
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

        /// <summary>
        /// Xlib keeps only the bare function pointer, which the garbage collector does not see. The
        /// static field keeps the delegate alive for as long as Xlib may call it.
        /// </summary>
        private static readonly ErrorHandler ignore = static (_, _) => 0;

        [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

        /// <summary>
        /// The handler applies to the whole process and not to one connection, so it can be set
        /// before the display is opened.
        /// </summary>
        public static void IgnoreErrors() => XSetErrorHandler(ignore);

        /// <summary>
        /// Mirrors Xlib's C structure for 64-bit Linux, where a C long has eight bytes.
        /// XGetWindowAttributes fills in the whole of it, so fields nobody reads must stay too:
        /// dropping or reordering one would shift map_state and let Xlib write past the end.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct XWindowAttributes
        {
            public int x, y, width, height, border_width, depth;
            public IntPtr visual, root;
            public int c_class, bit_gravity, win_gravity, backing_store;
            public ulong backing_planes, backing_pixel;
            public int save_under;
            public IntPtr colormap;
            public int map_installed, map_state;
            public long all_event_masks, your_event_mask, do_not_propagate_mask;
            public int override_redirect;
            public IntPtr screen;
        }

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport(Lib)] public static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);
        [DllImport(Lib)] public static extern int XWarpPointer(IntPtr display, IntPtr srcWindow, IntPtr destWindow, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XFree(IntPtr data);
        [DllImport("libc", SetLastError = true)] public static extern int kill(int pid, int signal);

        public const ulong XK_F12 = 0xFFC9, XK_Escape = 0xFF1B;
        [DllImport(Lib)] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport(Tst)] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
        [DllImport(Tst)] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    }
}
