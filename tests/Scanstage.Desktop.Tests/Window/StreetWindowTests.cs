/*
 * Runs the street scene once for 40 frames with a 30,000-point stress cloud, then checks the
 * picture by counting pixels by colour and the drawing work by the JSON report printed to standard
 * output.
 */
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The street scene in a real window, with a ring cloud fed a range at a time.</summary>
public class StreetWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-street-" + Guid.NewGuid().ToString("N"));

    public StreetWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Dark and nearly neutral: (50, 52, 55) counts, while (20, 40, 60) fails as red and blue
    /// differ by 40.
    /// </summary>
    private static bool IsAsphalt(byte r, byte g, byte b) => r < 70 && g < 70 && b < 70 && Math.Abs(r - b) < 12;
    /// <summary>
    /// Green must lead both others by more than 30: (60, 100, 50) passes, (80, 100, 50) does not.
    /// </summary>
    private static bool IsGrass(byte r, byte g, byte b) => g > r + 30 && g > b + 30;

    [WindowFact]
    public void StreetDrawsTheWholeRoadAndARingCloudSendsOnlyItsRanges()
    {
        var png = Path.Combine(dir, "street.png");
        var r = AppProcess.Run("--scene", "Street", "--stress-cloud", "30000", "--frames", "40", "--screenshot", png, "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var img = PngImage.Load(png);
        // The centre pixel stands for the flat colour; over a quarter of the picture must differ
        // from it.
        var first = img[img.Width / 2, img.Height / 2];
        Assert.True(img.Count((rr, gg, bb) => (rr, gg, bb) != first) > img.Width * img.Height / 4, "the screenshot is nearly one flat colour");
        // The ring road shows in every quarter of the default view; the park is green.
        int w = img.Width, h = img.Height;
        foreach (var (x0, x1, y0, y1) in new[] { (0, w / 2, 0, h / 2), (w / 2, w, 0, h / 2), (0, w / 2, h / 2, h), (w / 2, w, h / 2, h) })
            Assert.True(img.Count(IsAsphalt, x0, x1, y0, y1) > 500, $"little road in ({x0}..{x1}, {y0}..{y1})");
        Assert.True(img.Count(IsGrass) > 1000, "the park is missing");

        using var doc = JsonDocument.Parse(r.StdOut);
        var root = doc.RootElement;
        Assert.Equal("Street", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var renderer = root.GetProperty("renderer");
        Assert.True(renderer.GetProperty("rangeUploads").GetInt64() >= 30, "the ring cloud was sent whole, not by ranges");
        // 30,000 points times 30 is 900,000, so the full cloud need be drawn in only 30 of the 40
        // frames.
        Assert.True(renderer.GetProperty("pointsDrawn").GetInt64() >= 30_000L * 30);
        Assert.True(renderer.GetProperty("pointDrawNsPerPoint").GetDouble() > 0);
    }
}
