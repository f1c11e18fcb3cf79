using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>A cloud of millions of points in a real window, as the Viewer shows a large file.</summary>
public class LargeCloudWindowTests
{
    [WindowFact]
    public void ASoftwareRasteriserIsNeverHandedEveryPointOfAFrameAtOnce()
    {
        // Three million points: the rasteriser's bins for all of them (some 140 bytes a point)
        // would take the process past the bound; a wait every quarter million keeps them small.
        const int points = 3_000_000;
        var r = AppProcess.Run("--scene", "Selection", "--stress-cloud", points.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "4", "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);

        using var doc = JsonDocument.Parse(r.StdOut);
        var root = doc.RootElement;
        var renderer = root.GetProperty("renderer");
        Assert.True(renderer.GetProperty("pointsDrawn").GetInt64() >= 3L * points);
        long peak = root.GetProperty("peakResidentBytes").GetInt64();
        Assert.True(peak > 0, "the report gives no peak");
        // A hardware driver keeps its bins to itself; the bound is the software rasteriser's.
        if (!renderer.GetProperty("softwareRasteriser").GetBoolean()) return;
        Assert.True(peak < 650L << 20, $"peak {peak >> 20} MB for {points:N0} points");
    }
}
