/*
 * Pins the exact text and numbers that MeasureText gives for measurements. Lengths get two
 * decimals and a ruler step, angles one decimal, and the CSV and delta tests fix how scene axes
 * map to the exported ones. The calls share no state, so a failure points at one formatter.
 */
using System.Numerics;
using Scanstage.Tools.Measure;

namespace Scanstage.Tests.Tools.Measure;

public class MeasureTextTests
{
    /// <summary>
    /// The steps are 1, 2 or 5 times a power of ten, chosen so the length holds 4 to 10 whole
    /// steps: 3.42 / 0.5 is 6.84, cut to 6.
    /// </summary>
    [Theory]
    [InlineData(0.013, 0.002, "0.01 m")]
    [InlineData(0.00174, 0.0002, "0.00 m")]
    [InlineData(0.5, 0.05, "0.50 m")]
    [InlineData(3.42, 0.5, "3.42 m")]
    [InlineData(57, 10, "57.00 m")]
    [InlineData(1234, 200, "1234.00 m")]
    [InlineData(10, 1, "10.00 m")]
    [InlineData(20, 2, "20.00 m")]
    public void LengthsReadWithUnitsAndGetAReadableStep(double length, double step, string text)
    {
        Assert.Equal(text, MeasureText.Length(length));
        Assert.Equal(step, MeasureText.NiceStep(length), 9);
        int spans = (int)(length / MeasureText.NiceStep(length));
        Assert.InRange(spans, 4, 10);
    }

    [Theory]
    [InlineData(37.5, "37.5°")]
    [InlineData(90, "90.0°")]
    [InlineData(135.04, "135.0°")]
    public void AnglesReadInDegrees(double degrees, string text) => Assert.Equal(text, MeasureText.Angle(degrees));

    [Fact]
    public void CsvListsKindValueUnitAndPoints()
    {
        // Exported y is minus scene X, so 3.42 becomes -3.4200, yet a zero X must print as 0.0000,
        // not -0.0000.
        var measures = new[]
        {
            new Measurement(MeasureKind.Distance, 3.42, new[] { Vector3.Zero, new Vector3(3.42f, 0, 0) }),
            new Measurement(MeasureKind.Angle, 90, new[] { Vector3.UnitX, Vector3.Zero, Vector3.UnitY }),
            new Measurement(MeasureKind.Height, 1.5, new[] { new Vector3(1, 1.5f, 2), new Vector3(1, 0, 2) }),
        };
        Assert.Equal(
            "kind,value,unit,points (x forward y left z up; m)\n" +
            "distance,3.4200,m,\"0.0000 0.0000 0.0000;0.0000 -3.4200 0.0000\"\n" +
            "angle,90.00,°,\"0.0000 -1.0000 0.0000;0.0000 0.0000 0.0000;0.0000 0.0000 1.0000\"\n" +
            "height,1.5000,m,\"2.0000 -1.0000 1.5000;2.0000 -1.0000 0.0000\"\n",
            MeasureText.Csv(measures));
    }

    [Fact]
    public void DeltaReadsInTheFilesAxes()
    {
        // Scene +Z is forward (x), scene +X is right (−y), scene +Y is up (z).
        Assert.Equal("Δx 3.00  Δy -1.00  Δz 2.00 m", MeasureText.Delta(new Vector3(1f, 2f, 3f)));
    }
}
