using Scanstage.Engine.Files;
using Raylib_cs;
using Scanstage.PointClouds.Export;
using Scanstage.Engine.Runtime;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private string? pendingScreenshot;
    private bool shotFailed;

    /// <summary>Asks for a screenshot of the next finished frame, named as saved scans are (scene slug, UTC stamp).</summary>
    private void RequestScreenshot(string? sceneName) =>
        pendingScreenshot = FileNames.Free("screenshots", FileNames.Stem(sceneName, loop.WallClock), ".png");

    /// <summary>Saves the frame just drawn: the one <c>--screenshot</c> asked for on the last frame, and any the user asked for.</summary>
    private void TakeScreenshots(bool lastFrame)
    {
        if (lastFrame && options.Screenshot is not null && !Capture(options.Screenshot, report: false)) shotFailed = true;
        if (pendingScreenshot is not null)
        {
            Capture(pendingScreenshot, report: true);
            pendingScreenshot = null;
        }
    }

    private bool Capture(string path, bool report)
    {
        try
        {
            ScreenCapture.Save(path, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (report)
            {
                string said = $"Screenshot saved to {Path.GetFullPath(path)}";
                loop.Log.Log(said);
                // Taken of the frame just drawn, so the notice shows from the next one and is not in the picture.
                hud.ShowNotice(said, WallSeconds);
            }
            return true;
        }
        catch (Exception ex) when (FileErrors.Is(ex) || ex is Scanstage.PointClouds.PointCloudWriteException)
        {
            string said = $"Screenshot '{path}' could not be saved: {ex.Message}";
            loop.Log.Error(said);
            if (report) hud.ShowNotice(said, WallSeconds, error: true);
            return false;
        }
    }
}
