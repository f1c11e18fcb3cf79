namespace Scanstage.Desktop.Tests.Window;

/// <summary>Street's cloud by intensity in a real window: the automatic range brings out its colours, the legend shows its histogram and the retro band.</summary>
public class CloudLegendWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-legend-" + Guid.NewGuid().ToString("N"));

    public CloudLegendWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    // The histogram's grey-blue bars over the legend's dark box.
    private static bool IsBar(byte r, byte g, byte b) => r is > 100 and < 190 && Math.Abs(g - r) < 25 && b > r && b - r < 40;
    // The retro band's pink to white.
    private static bool IsRetro(byte r, byte g, byte b) => r > 230 && b > 200 && g > 90;
    // The ramp's green-to-red stretch, which a street's intensities (median 14 of 255) never reach
    // on a fixed 0–255 ramp; the buildings' own paint is duller.
    private static bool IsVivid(byte r, byte g, byte b) => (r > 190 || g > 190) && b < 110;

    [WindowFact]
    public void TheStreetCloudReadsInColourWithAHistogramAndTheRetroBandInTheLegend()
    {
        var png = Path.Combine(dir, "street.png");
        var r = AppProcess.Run("--scene", "Street", "--frames", "40", "--screenshot", png, "--size", $"{Width}x{Height}");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = PngImage.Load(png);
        Assert.Equal((Width, Height), (img.Width, img.Height));

        // The legend's box is centred under the scene toggles, the histogram over its gradient.
        int bars = img.Count(IsBar, 470, 750, 105, 145);
        Assert.True(bars > 40, $"only {bars} histogram pixels in the legend");
        int retro = img.Count(IsRetro, 740, 815, 135, 160);
        Assert.True(retro > 60, $"only {retro} retro-band pixels beside the gradient");
        // Walls and kerbs stand out in the ramp's greens, yellows and reds, not dark purple.
        int vivid = img.Count(IsVivid, 260, 1020, 190, 640);
        Assert.True(vivid > 1500, $"only {vivid} bright cloud pixels: the cloud reads dark");
    }
}
