/*
 * Checks how a colour mode turns a cloud into a legend and the legend into point colours. Legend
 * finds the smallest and largest value for the mode, a point's place between them picks a colour
 * from Gradient, and the White and Rgb modes do without the gradient. Most tests use the same
 * four-point cloud, whose numbers are chosen so that the expected results can be worked out by
 * hand.
 */
using Scanstage.Engine.Mathematics;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Colouring;

namespace Scanstage.Tests.PointClouds.Colouring;

public class CloudColouringTests
{
    private static PointCloudData Cloud(uint[]? rgb = null, CloudFields fields = CloudFields.Sensor)
    {
        // The hits have heights -1, 2 and 0.5, and distances from the origin of √26 ≈ 5.099, 2 and
        // √1.25 ≈ 1.118. These give the legend limits expected below.
        CloudPoint[] points =
        [
            new(3f, 4f, -1f, 0f, 0, 0f),
            new(0f, 0f, 2f, 50f, 31, 0f),
            CloudPoint.Miss(5, 0f),
            new(1f, 0f, 0.5f, 100f, 63, 0f),
        ];
        return PointCloudData.Unorganized(points, fields, rgb);
    }

    [Theory]
    [InlineData(ColourMode.Height, -1f, 2f, "m")]
    [InlineData(ColourMode.Range, 1.118034f, 5.0990195f, "m")]
    [InlineData(ColourMode.Intensity, 0f, 100f, "")]
    [InlineData(ColourMode.Ring, 0f, 63f, "")]
    public void LegendSpansTheHitsValuesWithTheModesUnit(ColourMode mode, float min, float max, string unit)
    {
        var legend = CloudColouring.Legend(Cloud(), mode);
        Assert.Equal(new ColourLegend(mode, min, max, unit), legend);
        Assert.True(legend.HasGradient);
    }

    /// <summary>
    /// The place in the legend is (value - min) / (max - min). Point 3 has height 0.5, so (0.5 + 1)
    /// / 3 = 0.5, and intensity 50 out of 100 gives 0.5 as well.
    /// </summary>
    [Theory]
    [InlineData(ColourMode.Height, 0, 0f)]
    [InlineData(ColourMode.Height, 1, 1f)]
    [InlineData(ColourMode.Height, 3, 0.5f)]
    [InlineData(ColourMode.Intensity, 1, 0.5f)]
    [InlineData(ColourMode.Ring, 3, 1f)]
    public void PointsTakeTheGradientAtTheirPlaceInTheLegend(ColourMode mode, int index, float t)
    {
        var cloud = Cloud();
        var legend = CloudColouring.Legend(cloud, mode);
        Assert.Equal(Gradient.Evaluate(t), CloudColouring.Colour(cloud.Points[index], 0, legend, cloud.Viewpoint));
    }

    [Fact]
    public void GradientRunsFromDarkBlueToRedAndClamps()
    {
        var low = Gradient.Evaluate(0f);
        var high = Gradient.Evaluate(1f);
        Assert.True(low.B > low.R && high.R > high.B);
        Assert.Equal(low, Gradient.Evaluate(-3f));
        // NaN takes the low end of the gradient, so an undefined value still gets a definite
        // colour.
        Assert.Equal(low, Gradient.Evaluate(float.NaN));
        Assert.Equal(high, Gradient.Evaluate(7f));
        Assert.NotEqual(Gradient.Evaluate(0.4f), Gradient.Evaluate(0.6f));
    }

    [Fact]
    public void WhiteRgbAndAFlatRange()
    {
        var cloud = Cloud([0xFF8000, 0x000000, 0x00FF00, 0x0000FF]);
        var white = CloudColouring.Legend(cloud, ColourMode.White);
        Assert.False(white.HasGradient);
        var rgb = CloudColouring.Legend(cloud, ColourMode.Rgb);
        var colours = new Color[cloud.Count];
        CloudColouring.Colour(cloud, rgb, colours);
        // 0xFF8000 splits into red 255, green 128 and blue 0, each divided by 255.
        Assert.Equal(new Color(1f, 128f / 255f, 0f), colours[0]);
        Assert.Equal(new Color(0f, 0f, 1f), colours[3]);
        // The array still holds the RGB colours, so the check also shows that every entry is
        // overwritten, the one for the miss included.
        CloudColouring.Colour(cloud, white, colours);
        Assert.All(colours, c => Assert.Equal(Color.White, c));
        // With min equal to max the usual formula would be 0 / 0; the middle of the gradient is
        // expected instead.
        Assert.Equal(0.5f, new ColourLegend(ColourMode.Height, 2f, 2f, "m").Normalize(2f));
        Assert.Equal("Height (m)", new ColourLegend(ColourMode.Height, 2f, 2f, "m").Title);
    }

    /// <summary>
    /// The points hold intensity and ring values in memory in each case. Whether those modes are
    /// available therefore depends on the cloud's declared fields, and for Rgb on a colour array
    /// being present.
    /// </summary>
    [Theory]
    [InlineData(ColourMode.Rgb, CloudFields.Sensor)]
    [InlineData(ColourMode.Intensity, CloudFields.Ring)]
    [InlineData(ColourMode.Ring, CloudFields.None)]
    public void AModeWithoutItsDataIsUnavailableAndColoursWhite(ColourMode mode, CloudFields fields)
    {
        var cloud = Cloud(fields: fields);
        Assert.False(CloudColouring.IsAvailable(cloud, mode));
        var legend = CloudColouring.Legend(cloud, mode);
        // Legend falls back to White instead of throwing, so callers should read the mode from the
        // legend and not assume they got the one they asked for.
        Assert.Equal(ColourMode.White, legend.Mode);
        Assert.Equal(Color.White, CloudColouring.Colour(cloud.Points[1], 0, legend, cloud.Viewpoint));
    }
}
