namespace Scanstage.Desktop.Tests.Window;

/// <summary>The Gimbal scanner's cloud cut by a cut-away mask, as the window draws it.</summary>
public class CloudClipWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-cloudclip-" + Guid.NewGuid().ToString("N"));

    public CloudClipWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>A white cloud point: nothing lit in the scene comes this close to pure white.</summary>
    private static bool IsCloud(byte r, byte g, byte b) => r >= 250 && g >= 250 && b >= 250;

    // Open floor in front of the scanner, right of the bench, where only floor points land.
    private const int FloorX0 = 600, FloorX1 = 800, FloorY0 = 390, FloorY1 = 560;
    // The pillars right of the opened Cloud panel, above the axis mask's cut at 1.5 m.
    private const int WallX0 = 530, WallX1 = 620, WallY0 = 205, WallY1 = 300;

    private PngImage Shoot(string name, params string[] script)
    {
        var png = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--scene", "Gimbal", "--frames", "120", "--screenshot", png, "--size", $"{Width}x{Height}" };
        if (script.Length > 0)
        {
            var file = Path.Combine(dir, name + ".txt");
            File.WriteAllLines(file, script);
            args.Add("--input-script");
            args.Add(file);
        }
        var r = AppProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = PngImage.Load(png);
        Assert.Equal((Width, Height), (img.Width, img.Height));
        return img;
    }

    [WindowFact]
    public void TheAxisMaskCutsTheCloudBelowItsOffsetAndKeepsItAbove()
    {
        var whole = Shoot("whole");
        int floorWhole = whole.Count(IsCloud, FloorX0, FloorX1, FloorY0, FloorY1);
        Assert.True(floorWhole >= 40, $"the uncut cloud shows only {floorWhole} points on the floor");

        // The Cloud panel (folded beside the view settings) opened by its arrow, its "Clip by"
        // selector, then that selector's "Axis" row.
        var cut = Shoot("cut", "10 click left 256 237", "20 click left 320 399", "30 click left 330 437");
        int floorCut = cut.Count(IsCloud, FloorX0, FloorX1, FloorY0, FloorY1);
        int wallCut = cut.Count(IsCloud, WallX0, WallX1, WallY0, WallY1);
        Assert.True(floorCut == 0, $"{floorCut} cloud pixels remain on the floor below the cut");
        Assert.True(wallCut >= 10, $"the pillars above the cut show only {wallCut} cloud pixels");
    }
}
