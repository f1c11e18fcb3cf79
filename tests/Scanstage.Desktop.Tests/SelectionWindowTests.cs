using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Scanstage.Engine.Hosting;
using Scanstage.Desktop.Tests.Window;
using Scanstage.Engine.Physics;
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
            var run = display.Run(ProgramPath(), pointer,
                "--scene", "Selection", "--frames", "150", "--size", $"{Width}x{Height}",
                "--screenshot", png, "--stats", stats);
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        }

        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var selection = Section(report.RootElement, "selection");
        Assert.Equal(Target, selection.GetProperty("framed").GetString());
        Assert.Equal(SelectionScene.SelectionBoxName, selection.GetProperty("shown").GetString());
        Assert.Equal(Target, Section(report.RootElement, "hover").GetProperty("hovered").GetString());

        var image = PngImage.Load(png);
        Assert.Equal(Width, image.Width);
        // The frame's edges run along the projected box: its colour shows around that rectangle
        // and hardly anywhere else.
        var c = SelectionScene.SelectionBoxColor;
        bool IsFrame(byte r, byte g, byte b) => Close(r, c.R) && Close(g, c.G) && Close(b, c.B);
        int x0 = Math.Max(0, (int)frame.X - 4), x1 = Math.Min(Width, (int)frame.Right + 5);
        int y0 = Math.Max(0, (int)frame.Y - 4), y1 = Math.Min(Height, (int)frame.Bottom + 5);
        int near = image.Count(IsFrame, x0, x1, y0, y1);
        int far = image.Count(IsFrame) - near;
        Assert.True(near > 100, $"only {near} frame-coloured pixels around the hovered object ({frame})");
        Assert.True(far < near / 10, $"{far} frame-coloured pixels away from the object, {near} around it");

        // The hover tint: the sphere's middle reads red.
        var (mr, mg, mb) = image[(int)(frame.X + frame.Width / 2), (int)(frame.Y + frame.Height / 2)];
        Assert.True(mr > 2 * mg && mr > 2 * mb && mr > 60, $"the hovered sphere is not tinted: {mr},{mg},{mb}");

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
        Engine.Widgets.Toggle Toggle(string label) => toggles.Single(t => t.label == label);
        var selection = scene.FindComponent<BoxSelection>()!;
        var drawing = scene.FindComponent<Wire.WireFreeLineDrawing>()!;

        Toggle("Frame: circle").Click();
        Assert.Equal(SelectionType.Circle, selection.Type);
        Assert.False(Toggle("Frame: box").IsOn);

        Assert.False(drawing.EnableDrawing);
        Toggle("Draw: drag in mid-air").Click();
        Assert.True(drawing.EnableDrawing);

        // A drag in mid-air leaves a stroke under the drawing object.
        runner.SetPointer(700, 650);
        runner.SetButton(true);
        runner.Step();
        runner.SetPointer(720, 650);
        runner.Step();
        runner.SetButton(false);
        runner.Step();
        Assert.Null(drawing.CurrentLine);
        Assert.Contains(drawing.SceneObject.Transform.Children, c => c.SceneObject.GetComponent<Wire.WireLine>() is { VertexCount: 1 });

        Toggle("...or hover on surfaces").Click();
        Assert.True(drawing.drawOnCollision);
    }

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
        runner.Step();
        var collider = scene.Find(Target)!.GetComponent<Collider>()!;
        var camera = scene.MainCamera!;
        var centre = BoxSelection.WorldToGUIPoint(camera, collider.Bounds.Center);
        return (centre, BoxSelection.GUIRectWithObject(camera, collider.Bounds));
    }

    private static bool Close(byte value, float expected) => Math.Abs(value - expected * 255f) < 20f;

    private static string ProgramPath() => AppProcess.DllPath;

    /// <summary>A fact that skips, saying why, where no virtual display can be had.</summary>
    private sealed class OwnDisplayFactAttribute : FactAttribute
    {
        public OwnDisplayFactAttribute()
        {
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

        public static string? WhyUnavailable()
        {
            if (!OperatingSystem.IsLinux()) return "window tests need Linux with Xvfb";
            if (FindXvfb() is null) return "Xvfb is not installed";
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "libX11 is not installed";
            NativeLibrary.Free(lib);
            return null;
        }

        private static string? FindXvfb()
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
            {
                var path = Path.Combine(dir, "Xvfb");
                if (File.Exists(path)) return path;
            }
            return null;
        }

        public static VirtualDisplay Start(int width, int height)
        {
            for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(FindXvfb()!, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                var server = Process.Start(psi)!;
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
                {
                    var d = X11.XOpenDisplay($":{n}");
                    if (d != IntPtr.Zero)
                    {
                        X11.XCloseDisplay(d);
                        return new VirtualDisplay(server, $":{n}");
                    }
                    Thread.Sleep(50);
                }
                Stop(server);
            }
            throw new InvalidOperationException("no free display number for Xvfb");
        }

        /// <summary>
        /// Runs the program on this display and keeps nudging the pointer onto <paramref name="at"/>
        /// (pixels of the program's window, top-left origin) until it exits.
        /// </summary>
        public (int ExitCode, string Output) Run(string program, Vector2 at, params string[] args)
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(program);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = name;
            var output = new System.Text.StringBuilder();
            using var app = Process.Start(psi)!;
            app.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();

            X11.IgnoreErrors();
            var d = X11.XOpenDisplay(name);
            try
            {
                var sw = Stopwatch.StartNew();
                int wiggle = 0;
                while (!app.WaitForExit(30))
                {
                    if (sw.Elapsed > TimeSpan.FromSeconds(120))
                    {
                        app.Kill(true);
                        return (-1, "timed out\n" + output);
                    }
                    // A motion event each time, so the window hears of the pointer whenever it looks.
                    WarpOntoWindows(d, (int)at.X + (wiggle++ & 1), (int)at.Y);
                }
                app.WaitForExit();
            }
            finally
            {
                X11.XCloseDisplay(d);
            }
            lock (output) return (app.ExitCode, output.ToString());
        }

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
                    X11.XWarpPointer(d, IntPtr.Zero, w, 0, 0, 0, 0, x, y);
                    any = true;
                    break;
                }
                if (!any) X11.XWarpPointer(d, IntPtr.Zero, root, 0, 0, 0, 0, x, y);
                X11.XFlush(d);
            }
            finally
            {
                if (children != IntPtr.Zero) X11.XFree(children);
            }
        }

        public void Dispose()
        {
            Stop(server);
            server.Dispose();
        }

        /// <summary>Asks politely first: a killed server leaves its lock file behind.</summary>
        private static void Stop(Process server)
        {
            if (!server.HasExited)
            {
                _ = X11.kill(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill();
            }
            server.WaitForExit();
        }
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";

        // Xlib's default error handler ends the process. A window listed by XQueryTree can be
        // gone by the time we ask for its attributes (the program is closing), so errors are
        // expected here and only mean "skip that window".
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

        private static readonly ErrorHandler ignore = static (_, _) => 0;

        [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

        public static void IgnoreErrors() => XSetErrorHandler(ignore);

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

        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport(Lib)] public static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);
        [DllImport(Lib)] public static extern int XWarpPointer(IntPtr display, IntPtr srcWindow, IntPtr destWindow, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XFree(IntPtr data);
        [DllImport("libc", SetLastError = true)] public static extern int kill(int pid, int signal);
    }
}
