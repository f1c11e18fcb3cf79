/*
 * Checks a table of unit-sphere points addressed by row and column. Rows run from the top pole to
 * the bottom one, columns go round the Y axis, and fewer than two rows are refused.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Tests.Wire.Shapes2D;

public class SphereMathTests
{
    [Fact]
    public void ThreeRowsArePoleEquatorPole()
    {
        var s = new SphereMath(3, 4);
        Assert.Equal(3, s.YVertexCount);
        Assert.Equal(4, s.ZVertexCount);
        var equator = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 0, -1) };
        // Three rows lie at 0, 90 and 180 degrees from +Y. On the pole rows, all four columns give
        // the same point.
        for (int zi = 0; zi < 4; zi++)
        {
            Approx.Equal(new Vector3(0, 1, 0), s.GetPoint(0, zi));
            Approx.Equal(equator[zi], s.GetPoint(1, zi));
            Approx.Equal(new Vector3(0, -1, 0), s.GetPoint(2, zi));
        }
    }

    [Fact]
    public void EveryPointIsOnTheUnitSphere()
    {
        var s = new SphereMath(7, 9);
        for (int yi = 0; yi < 7; yi++)
            for (int zi = 0; zi < 9; zi++)
                Assert.Equal(1f, s.GetPoint(yi, zi).Length(), 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-2)]
    public void FewerThanTwoRowsIsRefused(int rows)
    {
        // Throws accepts only this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => new SphereMath(rows, 4));
        Assert.Equal("yVertexCount", e.ParamName);
    }
}
