using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Real key presses reach the running window: F12 and Ctrl+Q.</summary>
[Collection(RealKeyboard.Name)]
public class ScreenshotKeyWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-keys-" + Guid.NewGuid().ToString("N"));

    public ScreenshotKeyWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void EachF12WritesOneFileOnlyUnderScreenshotsEvenATapWithinOneFrameAndCtrlQQuits()
    {
        using var keyboard = RealKeyboard.Open();
        Assert.True(keyboard is not null, "the display offers no XTest extension to press keys with");

        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            // The library's own capture would land in the working directory.
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(AppProcess.DllPath);
        foreach (var a in new[] { "--scene", "Selection", "--size", "800x600" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var started = new TaskCompletionSource();
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (err) err.AppendLine(e.Data);
            if (e.Data.Contains("info: Start", StringComparison.Ordinal)) started.TrySetResult();
        };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(started.Task.Wait(TimeSpan.FromSeconds(60)), "the window never started: " + err);
            Thread.Sleep(1500);
            // raylib centres its window on the 1920x1080 screen.
            keyboard!.MovePointer(960, 540);
            Thread.Sleep(300);

            keyboard.Tap(RealKeyboard.F12);
            Thread.Sleep(1500);
            keyboard.Key(RealKeyboard.F12, true);
            Thread.Sleep(400);
            keyboard.Key(RealKeyboard.F12, false);
            Thread.Sleep(1500);

            keyboard.Key(RealKeyboard.ControlL, true);
            keyboard.Tap(RealKeyboard.Q);
            keyboard.Key(RealKeyboard.ControlL, false);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "Ctrl+Q did not quit: " + err);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        string log;
        lock (err) log = err.ToString();
        Assert.True(p.ExitCode == 0, log);

        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.True(files.Length == 2, "files written: " + string.Join(", ", files) + "\n" + log);
        Assert.All(files, f => Assert.Matches(@"^screenshots[/\\]scanstage-Selection-.*\.png$", f));
        Assert.DoesNotContain("Screenshot could not be saved", log);
    }
}
