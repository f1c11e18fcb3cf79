using System.Numerics;
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Keys that act on the panel windows, sent to the real program on a display of its own.</summary>
public class PanelGestureTests
{
    [OwnDisplayFact]
    public void TabHidesEveryPanelAndTheReportSaysSo()
    {
        string dir = Directory.CreateTempSubdirectory("scanstage-tab-").FullName;
        string stats = Path.Combine(dir, "stats.json");
        string? shown = null, hidden = null;
        using (var display = VirtualDisplay.Start(1280, 720))
        {
            var run = display.RunGesture(AppProcess.DllPath, dir, g =>
            {
                g.MoveTo(new Vector2(640f, 360f));
                shown = g.Screenshot();
                g.Tap(X11.XK_Tab);
                hidden = g.Screenshot();
                g.Quit();
            }, "--scene", "Selection", "--size", "1280x720", "--stats", stats);
            Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Output}");
        }

        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        var ui = report.RootElement.GetProperty("ui");
        Assert.True(ui.GetProperty("hidden").GetBoolean());
        Assert.Equal(0, ui.GetProperty("panels").GetArrayLength());

        // The pointer panel's dark body filled the lower left; with the panels hidden the scene shows there.
        static bool PanelBody(byte r, byte g, byte b) => r < 40 && g < 40 && b < 45;
        int before = PngImage.Load(shown!).Count(PanelBody, 20, 200, 480, 700);
        int after = PngImage.Load(hidden!).Count(PanelBody, 20, 200, 480, 700);
        Assert.True(before > 10 * Math.Max(after, 1), $"dark panel pixels in the lower left: {before} shown, {after} hidden");
        Directory.Delete(dir, recursive: true);
    }
}
