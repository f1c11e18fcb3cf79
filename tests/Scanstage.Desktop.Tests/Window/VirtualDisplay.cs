using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Scanstage.Desktop.Hosting;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>An Xvfb server a test owns, so it alone moves the pointer there.</summary>
internal sealed class VirtualDisplay : IDisposable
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
        if (!NativeLibrary.TryLoad("libXtst.so.6", out lib)) return "libXtst is not installed";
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

    /// <summary>
    /// Starts a server on a display number it picks itself. Picking a number here from the lock
    /// files that are not there yet races every other test host and <c>xvfb-run -a</c> on the
    /// machine: the loser's server fails, while its probe answers from the winner's, which it
    /// then loses mid-test. The server takes its number under its own lock and says which. It
    /// never resets: by default it does each time its last client leaves (the test's probe, the
    /// program's own display check), and a connection that comes during a reset is refused or
    /// cut, which a loaded machine makes long enough to hit.
    /// </summary>
    /// <remarks>
    /// With <paramref name="endsWithLastClient"/> the server instead ends as soon as its last
    /// client leaves (as a server reset refuses connections for a while), and is not probed,
    /// since the probe's leaving would end it.
    /// </remarks>
    public static VirtualDisplay Start(int width, int height, bool endsWithLastClient = false)
    {
        X11.IgnoreErrors();
        string lifetime = endsWithLastClient ? "-terminate" : "-noreset";
        var psi = new ProcessStartInfo(FindXvfb()!, $"-displayfd 1 {lifetime} -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var errors = new System.Text.StringBuilder();
        var server = ChildProcesses.Start(psi);
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        try
        {
            // Written once it listens; generous, as a loaded machine can take long to start it.
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(Waiting.ForStep) || !int.TryParse(number.Result, System.Globalization.CultureInfo.InvariantCulture, out int n))
            {
                lock (errors) throw new InvalidOperationException($"Xvfb named no display within {Waiting.ForStep.TotalSeconds} s: {errors}");
            }
            if (endsWithLastClient) return new VirtualDisplay(server, $":{n}");
            // A server under load can refuse a connection for a moment.
            var d = IntPtr.Zero;
            if (!Waiting.Until(() => (d = Xlib.XOpenDisplay($":{n}")) != IntPtr.Zero || server.HasExited, Waiting.ForStep) || d == IntPtr.Zero)
            {
                lock (errors) throw new InvalidOperationException($"Xvfb on :{n} took no connection from the test: {errors}");
            }
            _ = Xlib.XCloseDisplay(d);
            return new VirtualDisplay(server, $":{n}");
        }
        catch
        {
            Stop(server);
            throw;
        }
    }

    /// <summary>The process id of the display's server.</summary>
    public int ServerId => server.Id;

    /// <summary>Starts the program on this display, collecting everything it prints into <paramref name="output"/>.</summary>
    internal Process StartProgram(string program, string? workDir, string[] args, System.Text.StringBuilder output)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workDir is not null) psi.WorkingDirectory = workDir;
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = name;
        psi.Environment[Scanstage.Settings.SettingsFolder.OverrideVariable] = TestSettingsFolder.For(workDir);
        var app = ChildProcesses.Start(psi);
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
        var d = OpenClient();
        if (d == IntPtr.Zero)
        {
            ChildProcesses.End(app);
            lock (output) return (-1, "the test could not connect to its display\n" + output);
        }
        try
        {
            var sw = Stopwatch.StartNew();
            int wiggle = 0;
            while (!app.WaitForExit(30))
            {
                if (sw.Elapsed > Waiting.ForRun)
                {
                    ChildProcesses.End(app);
                    lock (output) return (-1, $"the program did not end within {Waiting.ForRun.TotalSeconds} s\n{output}");
                }
                // A motion event each time, so the window hears of the pointer whenever it looks.
                WarpOntoWindows(d, (int)at.X + (wiggle++ & 1), (int)at.Y);
            }
            app.WaitForExit();
        }
        finally
        {
            _ = Xlib.XCloseDisplay(d);
            ChildProcesses.End(app);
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
        var d = OpenClient();
        if (d == IntPtr.Zero)
        {
            ChildProcesses.End(app);
            lock (output) return (-1, "the test could not connect to its display\n" + output);
        }
        try
        {
            var sw = Stopwatch.StartNew();
            while (MappedWindow(d) == 0)
            {
                if (app.HasExited)
                {
                    // Everything it printed is read only once the exit is waited for.
                    app.WaitForExit();
                    lock (output) return (-1, $"the program ended (exit {app.ExitCode}) before its window came up\n{output}");
                }
                if (sw.Elapsed > Waiting.ForStep)
                {
                    ChildProcesses.End(app);
                    lock (output) return (-1, $"no window came up within {Waiting.ForStep.TotalSeconds} s\n{output}");
                }
                Thread.Sleep(50);
            }
            gesture(new Gesture(d, app, workDir, () => { lock (output) return output.ToString(); }));
            if (!app.WaitForExit(Waiting.ForStep))
            {
                ChildProcesses.End(app);
                lock (output) return (-1, $"the program did not quit within {Waiting.ForStep.TotalSeconds} s of the gesture's end\n{output}");
            }
            app.WaitForExit();
        }
        finally
        {
            _ = Xlib.XCloseDisplay(d);
            ChildProcesses.End(app);
        }
        lock (output) return (app.ExitCode, output.ToString());
    }

    /// <summary>
    /// The test's own connection to the display. A server under load can refuse one for a moment,
    /// so it is asked again; a null display handed to Xlib would take the whole test process down.
    /// </summary>
    private IntPtr OpenClient()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var d = Xlib.XOpenDisplay(name);
            if (d != IntPtr.Zero) return d;
            Thread.Sleep(100);
        }
        return IntPtr.Zero;
    }

    private static ulong MappedWindow(IntPtr d) => X11.MappedWindow(d);

    /// <summary>
    /// Pointer moves, button presses and keys sent to the program's window, each step waiting
    /// until the program has read its input twice more, so the next one lands in a later frame.
    /// </summary>
    public sealed class Gesture
    {
        /// <summary>The line the program logs once its first frame is on screen and input is read.</summary>
        public const string ReadyLine = "Input: ";

        private static readonly TimeSpan patience = Waiting.ForStep;
        private readonly IntPtr d;
        private readonly Process app;
        private readonly string workDir;
        private readonly Func<string>? output;

        public Gesture(IntPtr d, Process app, string workDir, Func<string>? output = null)
        {
            this.d = d;
            this.app = app;
            this.workDir = workDir;
            this.output = output;
            // The window shows before the scene is loaded and drawing; the program says when it draws.
            if (output is not null) AwaitOutput(ReadyLine);
            AwaitFrames();
        }

        /// <summary>
        /// Waits until the program has read its input twice since everything sent so far reached
        /// the display: the second read began after the events had arrived, so they were taken.
        /// </summary>
        public void AwaitFrames()
        {
            _ = Xlib.XSync(d, false);
            long start = FramesRead();
            var sw = Stopwatch.StartNew();
            long now = start;
            while (sw.Elapsed < patience && !app.HasExited)
            {
                now = FramesRead();
                if (start >= 0 && now >= start + 2) return;
                if (start < 0) start = now;
                Thread.Sleep(10);
            }
            if (app.HasExited) return;
            throw new Xunit.Sdk.XunitException(start < 0
                ? $"the program's window never showed {FramesProperty}, its count of frames whose input was read"
                : $"the program read no input for {patience.TotalSeconds} s ({FramesProperty} stayed at {now}, waited for {start + 2})");
        }

        private const string FramesProperty = "_SCANSTAGE_INPUT_FRAMES";

        /// <summary>The program's count of frames whose input it read, from its window; -1 while it has none.</summary>
        private long FramesRead()
        {
            var window = MappedWindow(d);
            if (window == 0) return -1;
            var atom = Xlib.XInternAtom(d, FramesProperty, false);
            if (Xlib.XGetWindowProperty(d, window, atom, 0, 1, false, Xlib.Cardinal, out _, out int format, out ulong items, out _, out IntPtr prop) != 0) return -1;
            try
            {
                // A 32-bit property comes back as longs.
                return format == 32 && items == 1 && prop != IntPtr.Zero ? Marshal.ReadInt64(prop) : -1;
            }
            finally
            {
                if (prop != IntPtr.Zero) _ = Xlib.XFree(prop);
            }
        }

        public void MoveTo(Vector2 at)
        {
            WarpOntoWindows(d, (int)at.X, (int)at.Y);
            AwaitFrames();
        }

        public void Press(uint button)
        {
            _ = X11.XTestFakeButtonEvent(d, button, true, 0);
            _ = Xlib.XFlush(d);
            AwaitFrames();
        }

        public void Release(uint button)
        {
            _ = X11.XTestFakeButtonEvent(d, button, false, 0);
            _ = Xlib.XFlush(d);
            AwaitFrames();
        }

        public void Click(Vector2 at)
        {
            for (int i = 0; i < 5; i++) MoveTo(at + new Vector2(i & 1, 0f));
            Press(1);
            Release(1);
        }

        /// <summary>Presses F12 and waits for the program's own screenshot; returns its path.</summary>
        public string Screenshot()
        {
            var folder = Path.Combine(workDir, "screenshots");
            int had = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
            Key(X11.XK_F12);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < patience && !app.HasExited)
            {
                if (Directory.Exists(folder))
                {
                    var files = Directory.GetFiles(folder, "*.png");
                    // The program writes under a hidden temporary name and renames: a .png here is whole.
                    if (files.Length > had) return files.OrderBy(File.GetLastWriteTimeUtc).Last();
                }
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException(app.HasExited
                ? $"the program ended (exit {app.ExitCode}) before it wrote a screenshot on F12"
                : $"the program wrote no screenshot under {folder} within {patience.TotalSeconds} s of F12");
        }

        /// <summary>Waits until the program has printed <paramref name="text"/>.</summary>
        public void AwaitOutput(string text)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < patience && !app.HasExited)
            {
                if (output?.Invoke().Contains(text, StringComparison.Ordinal) == true) return;
                Thread.Sleep(50);
            }
            if (output?.Invoke().Contains(text, StringComparison.Ordinal) == true) return;
            throw new Xunit.Sdk.XunitException(app.HasExited
                ? $"the program ended (exit {app.ExitCode}) without printing '{text}'"
                : $"the program did not print '{text}' within {patience.TotalSeconds} s");
        }

        /// <summary>A button held for <paramref name="holdMs"/> milliseconds only, wherever the pointer is.</summary>
        public void ClickFor(uint button, int holdMs)
        {
            _ = X11.XTestFakeButtonEvent(d, button, true, 0);
            _ = Xlib.XFlush(d);
            Thread.Sleep(holdMs);
            _ = X11.XTestFakeButtonEvent(d, button, false, 0);
            _ = Xlib.XFlush(d);
        }

        /// <summary><paramref name="count"/> taps of a key, <paramref name="gapMs"/> milliseconds apart.</summary>
        public void TapQuickly(ulong keysym, int count, int gapMs)
        {
            uint code = X11.XKeysymToKeycode(d, keysym);
            for (int i = 0; i < count; i++)
            {
                _ = X11.XTestFakeKeyEvent(d, code, true, 0);
                _ = X11.XTestFakeKeyEvent(d, code, false, 0);
                _ = Xlib.XFlush(d);
                Thread.Sleep(gapMs);
            }
        }

        /// <summary>Modifier down, key down, key up, modifier up, sent back to back.</summary>
        public void ChordQuickly(ulong modifier, ulong keysym)
        {
            uint mod = X11.XKeysymToKeycode(d, modifier), code = X11.XKeysymToKeycode(d, keysym);
            _ = X11.XTestFakeKeyEvent(d, mod, true, 0);
            _ = X11.XTestFakeKeyEvent(d, code, true, 0);
            _ = X11.XTestFakeKeyEvent(d, code, false, 0);
            _ = X11.XTestFakeKeyEvent(d, mod, false, 0);
            _ = Xlib.XFlush(d);
        }

        /// <summary>Two modifiers held round a key, all within a few milliseconds (Ctrl+Shift+3).</summary>
        public void ChordQuickly(ulong modifier, ulong second, ulong keysym)
        {
            uint a = X11.XKeysymToKeycode(d, modifier), b = X11.XKeysymToKeycode(d, second), code = X11.XKeysymToKeycode(d, keysym);
            _ = X11.XTestFakeKeyEvent(d, a, true, 0);
            _ = X11.XTestFakeKeyEvent(d, b, true, 0);
            _ = X11.XTestFakeKeyEvent(d, code, true, 0);
            _ = X11.XTestFakeKeyEvent(d, code, false, 0);
            _ = X11.XTestFakeKeyEvent(d, b, false, 0);
            _ = X11.XTestFakeKeyEvent(d, a, false, 0);
            _ = Xlib.XFlush(d);
        }

        /// <summary>A left drag from <paramref name="from"/> to <paramref name="to"/> in a few moves, all within a few milliseconds.</summary>
        public void DragQuickly(Vector2 from, Vector2 to, int steps)
        {
            WarpOntoWindows(d, (int)from.X, (int)from.Y);
            _ = X11.XTestFakeButtonEvent(d, 1, true, 0);
            for (int i = 1; i <= steps; i++)
            {
                var at = Vector2.Lerp(from, to, i / (float)steps);
                WarpOntoWindows(d, (int)at.X, (int)at.Y);
            }
            _ = X11.XTestFakeButtonEvent(d, 1, false, 0);
            _ = Xlib.XFlush(d);
        }

        /// <summary>
        /// Ends the program with Ctrl+Q. Esc twice quits only within a second of the wall clock,
        /// which a loaded machine's slow frames stretch past; the scripted runs check that rule,
        /// where frames do not depend on the machine.
        /// </summary>
        public void Quit() => QuitAtOnce();

        /// <summary>Ctrl+Q, the quit that needs no second key.</summary>
        public void QuitAtOnce()
        {
            uint ctrl = X11.XKeysymToKeycode(d, X11.XK_Control_L);
            _ = X11.XTestFakeKeyEvent(d, ctrl, true, 0);
            _ = Xlib.XFlush(d);
            AwaitFrames();
            Key(X11.XK_q);
            _ = X11.XTestFakeKeyEvent(d, ctrl, false, 0);
            _ = Xlib.XFlush(d);
        }

        /// <summary>Press and release sent together, so both reach the program between two frames.</summary>
        public void Tap(ulong keysym)
        {
            uint code = X11.XKeysymToKeycode(d, keysym);
            _ = X11.XTestFakeKeyEvent(d, code, true, 0);
            _ = X11.XTestFakeKeyEvent(d, code, false, 0);
            _ = Xlib.XFlush(d);
            AwaitFrames();
        }

        /// <summary>Waits until <paramref name="count"/> files are in the screenshots folder.</summary>
        public void AwaitScreenshots(int count)
        {
            var folder = Path.Combine(workDir, "screenshots");
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < patience && !app.HasExited)
            {
                // Whole files only: the program writes under a hidden temporary name and renames.
                if (Directory.Exists(folder) && Directory.GetFiles(folder).Count(f => !Path.GetFileName(f).StartsWith('.')) >= count) return;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException(app.HasExited
                ? $"the program ended (exit {app.ExitCode}) before it wrote screenshot {count}"
                : $"the program did not write screenshot {count} under {folder} within {patience.TotalSeconds} s");
        }

        private void Key(ulong keysym)
        {
            uint code = X11.XKeysymToKeycode(d, keysym);
            _ = X11.XTestFakeKeyEvent(d, code, true, 0);
            _ = Xlib.XFlush(d);
            AwaitFrames();
            _ = X11.XTestFakeKeyEvent(d, code, false, 0);
            _ = Xlib.XFlush(d);
            AwaitFrames();
        }
    }

    private static void WarpOntoWindows(IntPtr d, int x, int y)
    {
        ulong w = MappedWindow(d);
        _ = X11.XWarpPointer(d, 0, w != 0 ? w : Xlib.XDefaultRootWindow(d), 0, 0, 0, 0, x, y);
        _ = Xlib.XFlush(d);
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
            _ = ChildProcesses.Signal(server.Id, 15);
            if (!server.WaitForExit(5000)) ChildProcesses.End(server);
        }
        server.WaitForExit();
    }
}
