/*
 * Runs the program on the Selection scene for 20 frames, has it save a screenshot, and counts the
 * pixels near three grid colours in the left half of the picture. Near turns a float colour into a
 * test on bytes, which PngImage.Count applies. The folder for the picture gets a random name, is
 * made in the constructor and is removed in Dispose.
 */
using Scanstage.Engine.Mathematics;
using Scanstage.Scenes;
using Scanstage.Scenes.Selection;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The flat-shape gallery of the Selection scene, drawn in a real window.</summary>
public class PlanarGalleryWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-planar-" + Guid.NewGuid().ToString("N"));

    public PlanarGalleryWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open raises IOException; swallowing it leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private static Func<byte, byte, byte, bool> Near(Color c, int tolerance = 24)
    {
        // Scales 0..1 to 0..255: 0.5 becomes 128, so the default tolerance accepts 104 to 152.
        int r = (int)MathF.Round(c.R * 255f), g = (int)MathF.Round(c.G * 255f), b = (int)MathF.Round(c.B * 255f);
        return (pr, pg, pb) => Math.Abs(pr - r) <= tolerance && Math.Abs(pg - g) <= tolerance && Math.Abs(pb - b) <= tolerance;
    }

    [WindowFact]
    public void GridStrokeClassesShowInTheirOwnColoursOnTheLeftOfTheStage()
    {
        var png = Path.Combine(dir, "selection.png");
        var r = AppProcess.Run("--scene", "Selection", "--frames", "20", "--screenshot", png, "--size", "1280x720");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var img = PngImage.Load(png);
        int half = img.Width / 2;
        var counts = new[] { PlanarGallery.GridLineColor, PlanarGallery.GridBigCellColor, PlanarGallery.GridCentreColor }
            .Select(c => img.Count(Near(c), 0, half))
            .ToArray();
        Assert.True(counts.All(n => n > 40), $"grid line pixels (ordinary, big-cell, centre): {string.Join(", ", counts)}");
    }
}
