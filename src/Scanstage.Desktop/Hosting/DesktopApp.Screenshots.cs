using Raylib_cs;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private string? pendingScreenshot;

    /// <summary>Asks for a screenshot of the next finished frame, named by scene and local time.</summary>
    private void RequestScreenshot(string? sceneName) =>
        pendingScreenshot = Path.Combine("screenshots", $"scanstage-{sceneName ?? "none"}-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    /// <summary>Saves the frame just drawn: the one <c>--screenshot</c> asked for on the last frame, and any the user asked for.</summary>
    private void TakeScreenshots(bool lastFrame)
    {
        if (lastFrame && options.Screenshot is not null && !Capture(options.Screenshot, report: false)) failed = true;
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or Scanstage.PointClouds.PointCloudWriteException)
        {
            string said = $"Screenshot '{path}' could not be saved: {ex.Message}";
            loop.Log.Error(said);
            if (report) hud.ShowNotice(said, WallSeconds, error: true);
            return false;
        }
    }
}
