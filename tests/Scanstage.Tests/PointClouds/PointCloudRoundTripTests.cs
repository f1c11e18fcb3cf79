/*
 * Checks that point clouds survive being written and read back in each PCD and PLY variant, and
 * that the same input gives the same bytes. CloudSamples supplies the clouds, writes and reads
 * them in memory, and works out which points count as hits; the last test goes through
 * PointCloudFile and real files instead. Theories fed by Variants run once per format, so a new
 * variant in CloudSamples joins those tests by itself. The culture test names its two ASCII
 * variants directly.
 */
using Scanstage.PointClouds;
using Variant = Scanstage.Tests.PointClouds.CloudSamples.Variant;

namespace Scanstage.Tests.PointClouds;

public class PointCloudRoundTripTests
{
    public static TheoryData<Variant> Variants() => new(CloudSamples.Variants);

    [Theory]
    [MemberData(nameof(Variants))]
    public void OrganizedRevolutionReadsBackItsHitsBitForBitAndCountsTheMisses(Variant variant)
    {
        var cloud = CloudSamples.Organized();
        var result = CloudSamples.Read(CloudSamples.Write(cloud, variant), variant);

        // Only hits can be compared point by point, because misses don't come back as points.
        var expected = CloudSamples.Hits(cloud);
        Assert.Equal(expected, result.Cloud.Points);
        bool pcd = variant is Variant.PcdBinary or Variant.PcdAscii or Variant.PcdCompressed;
        // PCD keeps the grid with NaN misses; PLY holds hits only.
        Assert.Equal(pcd ? cloud.Count - expected.Length : 0, result.Skipped);
        // PCD declares the 16 by 4 grid, while PLY comes back as a single row as long as the
        // number of hits.
        Assert.Equal(pcd ? (16, 4) : (expected.Length, 1), (result.DeclaredWidth, result.DeclaredHeight));
        Assert.True(result.Cloud.Has(CloudFields.Sensor));
        Assert.Null(result.Cloud.Rgb);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void GroundTruthFieldsReadBackWhenWrittenAndAreLeftOutByDefault(Variant variant)
    {
        var cloud = CloudSamples.Labelled();
        var full = CloudSamples.Read(CloudSamples.Write(cloud, variant), variant);
        Assert.Equal(CloudSamples.Hits(cloud), full.Cloud.Points);
        Assert.Equal(CloudFields.Sensor | CloudFields.Label | CloudFields.Return, full.Cloud.Fields);

        // Asked for the sensor's fields only, the file is today's layout and the truth stays out.
        var plain = CloudSamples.Read(CloudSamples.Write(cloud, variant, CloudFields.Sensor), variant);
        Assert.Equal(CloudFields.Sensor, plain.Cloud.Fields);
        // Fields left out of the file read back as zero, so the expected points have their truth
        // values cleared before comparing.
        Assert.Equal(CloudSamples.Hits(cloud).Select(p => p with { Label = 0, Instance = 0, Return = 0 }), plain.Cloud.Points);
        // Labelled and organized samples must agree in their sensor fields for this to hold; a
        // change to one sample needs the same change in the other.
        Assert.Equal(CloudSamples.Write(CloudSamples.Organized(), variant), CloudSamples.Write(cloud, variant, CloudFields.Sensor));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void UnorganizedCloudKeepsColoursAwkwardFloatsAndTheViewpoint(Variant variant)
    {
        var cloud = CloudSamples.UnorganizedWithColours();
        var result = CloudSamples.Read(CloudSamples.Write(cloud, variant), variant);

        Assert.Equal(CloudSamples.Hits(cloud), result.Cloud.Points);
        // Needed on top of the comparison above, since -0 and 0 count as equal there and a lost
        // sign would go unseen.
        Assert.True(float.IsNegative(result.Cloud.Points[1].X), "-0 keeps its sign");
        Assert.Equal(CloudSamples.HitColours(cloud), result.Cloud.Rgb);
        Assert.Equal(0, result.Skipped);
        Assert.Equal(cloud.Viewpoint, result.Cloud.Viewpoint);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void TheSameCloudGivesTheSameBytes(Variant variant)
    {
        // The cloud is built anew for each write, so the bytes have to follow from its contents
        // and not from one shared object.
        Assert.Equal(CloudSamples.Write(CloudSamples.Organized(), variant), CloudSamples.Write(CloudSamples.Organized(), variant));
        Assert.Equal(CloudSamples.Write(CloudSamples.UnorganizedWithColours(), variant), CloudSamples.Write(CloudSamples.UnorganizedWithColours(), variant));
    }

    [Theory]
    [InlineData(Variant.PcdAscii)]
    [InlineData(Variant.PlyAscii)]
    public void AsciiIsTheSameUnderACultureWithOtherNumberSymbols(Variant variant)
    {
        var expected = CloudSamples.Write(CloudSamples.UnorganizedWithColours(), variant);
        // The invariant culture is read-only, so a clone is changed. A writer that used it for
        // -1.5 would give ~1,5.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NegativeSign = "~";
        culture.NumberFormat.PositiveSign = "#";
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            var written = CloudSamples.Write(CloudSamples.UnorganizedWithColours(), variant);
            Assert.Equal(expected, written);
            // Still inside the changed culture, so this tests the parser as well as the writer.
            Assert.Equal(CloudSamples.Hits(CloudSamples.UnorganizedWithColours()), CloudSamples.Read(written, variant).Cloud.Points);
        }
        finally
        {
            // Restored even when an assertion throws, so the odd symbols can't leak into code that
            // runs later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void AnEmptyCloudRoundTrips(Variant variant)
    {
        // With no points there is still a header to write, and the reader must accept a file with
        // nothing after it.
        var result = CloudSamples.Read(CloudSamples.Write(PointCloudData.Unorganized([]), variant), variant);
        Assert.Empty(result.Cloud.Points);
    }

    [Fact]
    public void AFullSizeRevolutionRoundTripsThroughFilesOnDisk()
    {
        // 2,048 × 128 gives 262,144 slots, far more than the small grid used above.
        var cloud = CloudSamples.Organized(2048, 128);
        string folder = Directory.CreateTempSubdirectory("scanstage-roundtrip-").FullName;
        try
        {
            foreach (string name in new[] { "a.pcd", "b.ply" })
            {
                string path = Path.Combine(folder, name);
                // Only the path tells Write and Read the format, through its extension. The
                // returned length must match the size of the finished file.
                long length = PointCloudFile.Write(path, cloud);
                Assert.Equal(new FileInfo(path).Length, length);
                var result = PointCloudFile.Read(path);
                Assert.Equal(CloudSamples.Hits(cloud), result.Cloud.Points);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
