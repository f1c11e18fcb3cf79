/*
 * Starts the program with a real window, takes that window away over a second X connection, and
 * checks how the run ends. LoseWindow owns the temporary folder and LoseWindowIn does the work in
 * it: it collects the output in a buffer, waits for the window and then for the screenshot
 * message, cuts, and waits for the exit. The exit code, the output and the report are examined
 * only after that.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Scanstage.Desktop.Hosting;
using Scanstage.Desktop.Tests.Window;

namespace Scanstage.Desktop.Tests.Robustness;

/// <summary>A window taken away by another client: a message of the program's own, exit 1, and the report asked for.</summary>
public class WindowLossTests
{
    [WindowFact]
    public void WindowDestroyedFromOutsideEndsTheRunWithAMessageAndTheReport() => LoseWindow(kill: false);

    [WindowFact]
    public void DisplayConnectionCutFromOutsideEndsTheRunWithAMessageAndTheReport() => LoseWindow(kill: true);

    private static void LoseWindow(bool kill)
    {
        string work = Directory.CreateTempSubdirectory("scanstage-lost-").FullName;
        try
        {
            LoseWindowIn(work, kill);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void LoseWindowIn(string work, bool kill)
    {
        string stats = Path.Combine(work, "stats.json");
        // A screenshot at frame 30 says the window has drawn frames by then.
        string script = Path.Combine(work, "shot.txt");
        File.WriteAllText(script, "30 key F12\n");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = work,
        };
        psi.ArgumentList.Add(AppProcess.DllPath);
        // The frame count is set far beyond the 30 drawn before the cut, so that the run does not
        // end by reaching it first.
        foreach (var a in new[] { "--scene", "Gimbal", "--frames", "100000", "--stats", stats, "--input-script", script }) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var app = ChildProcesses.Start(psi);
        // The two streams raise their events on other threads, so every use of the buffer takes
        // the same lock.
        app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();

        X11.IgnoreErrors();
        // A shared display under load can refuse a connection for a moment; ask again before giving up.
        var d = Xlib.XOpenDisplay(null);
        for (int attempt = 0; d == IntPtr.Zero && attempt < 50; attempt++)
        {
            Thread.Sleep(100);
            d = Xlib.XOpenDisplay(null);
        }
        try
        {
            Assert.NotEqual(IntPtr.Zero, d);
            ulong window = 0;
            // The wait also stops when the program exits, so an early end is reported at once by
            // the next assertion and not after the full wait.
            Assert.True(Waiting.Until(() => (window = X11.WindowOf(d, app.Id)) != 0 || app.HasExited, Waiting.ForStep),
                $"no window came up within {Waiting.ForStep.TotalSeconds} s:\n{Text(output)}");
            Assert.False(app.HasExited, "the program ended before its window came up:\n" + Text(output));
            // The window goes only once it has drawn frames: its screenshot of frame 30 is saved.
            Assert.True(Waiting.Until(() => Said(output, "Screenshot saved") || app.HasExited, Waiting.ForStep),
                $"the program had not drawn its 30 frames within {Waiting.ForStep.TotalSeconds} s of its window showing:\n{Text(output)}");
            Assert.False(app.HasExited, "the program ended before it had drawn its frames:\n" + Text(output));
            // XKillClient closes the connection of the client that owns the window, while
            // XDestroyWindow takes only the window. The XSync that follows sends the request and
            // returns once the server has dealt with it.
            _ = kill ? X11.XKillClient(d, window) : X11.XDestroyWindow(d, window);
            _ = Xlib.XSync(d, false);

            if (!app.WaitForExit(Waiting.ForStep))
                Assert.Fail($"the program went on for {Waiting.ForStep.TotalSeconds} s after its window was lost:\n{Text(output)}");
            // The timed wait can return while output is still arriving. This one also waits for
            // both streams to reach their end, so the last message is in the buffer when it is
            // read.
            app.WaitForExit();
        }
        finally
        {
            if (d != IntPtr.Zero) _ = Xlib.XCloseDisplay(d);
            ChildProcesses.End(app);
        }

        string text;
        lock (output) text = output.ToString();
        Assert.True(app.ExitCode == 1, $"exit {app.ExitCode}\n{text}");
        Assert.Contains("The window was lost", text);
        Assert.DoesNotContain("X Error of failed request", text);
        Assert.DoesNotContain("   at ", text);
        Assert.True(File.Exists(stats), "no report was written\n" + text);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() >= 30);
    }

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    private static bool Said(StringBuilder output, string what)
    {
        lock (output) return output.ToString().Contains(what, StringComparison.Ordinal);
    }
}
