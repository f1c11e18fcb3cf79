namespace Scanstage.Desktop.Tests.Window;

/// <summary>Real F12 presses on a display of the test's own: our screenshot, and only ours.</summary>
public class ScreenshotKeyWindowTests
{
    private const int Width = 1280, Height = 720;

    [OwnDisplayFact]
    public void EachF12WritesOneFileOnlyUnderScreenshotsEvenATapWithinOneFrame()
    {
        string dir = Directory.CreateTempSubdirectory("scanstage-f12-").FullName;
        using (var display = VirtualDisplay.Start(Width, Height))
        {
            var run = display.RunGesture(AppProcess.DllPath, dir, g =>
            {
                g.Tap(X11.XK_F12);
                g.AwaitScreenshots(1);
                // Held over several frames: the window library would save a capture of its own.
                g.Screenshot();
                g.Quit();
            }, "--scene", "Selection", "--size", $"{Width}x{Height}");
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
            Assert.DoesNotContain("Screenshot could not be saved", run.Output);
        }
        // The working directory holds the two screenshots and nothing else.
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).ToArray();
        Assert.True(files.Length == 2, "files written: " + string.Join(", ", files));
        Assert.All(files, f => Assert.Matches(@"^screenshots[/\\]scanstage-selection-\d{8}T\d{6}Z(-\d+)?\.png$", f));
        Directory.Delete(dir, recursive: true);
    }
}
