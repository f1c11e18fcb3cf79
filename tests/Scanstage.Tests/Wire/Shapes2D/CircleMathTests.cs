/*
 * Pins down a table of unit-circle points that is read through a moving cursor. The StartFrom
 * methods place the cursor at a quarter of the table, and Current returns the point there and then
 * moves on, wrapping at the end.
 */
using System.Numerics;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Tests.Wire.Shapes2D;

public class CircleMathTests
{
    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, -1f, 0f)]
    [InlineData(3, 0f, -1f)]
    public void CompassStartsPickQuarterPoints(int start, float x, float y)
    {
        var c = new CircleMath(64);
        Action pick = start switch
        {
            0 => c.StartFromZero,
            1 => c.StartFromNorth,
            2 => c.StartFromWest,
            _ => c.StartFromSouth,
        };
        pick();
        // Read the index before calling Current, which advances it. With 64 entries a quarter is
        // 16, so south starts at 48.
        Assert.Equal(start * 16, c.CurrentIndex);
        var p = c.Current();
        Assert.True(Vector2.Distance(new Vector2(x, y), p) < 1e-6f, p.ToString());
    }

    [Fact]
    public void CursorWalksCounterClockwiseAndWraps()
    {
        var c = new CircleMath(4);
        c.StartFromSouth();
        Assert.Equal(3, c.CurrentIndex);
        var south = c.Current();
        // The cursor was on the last entry, 3, so this read comes from entry 0.
        var afterLast = c.Current();
        Assert.True(south.Y < -0.99f);
        Assert.Equal(new Vector2(1f, 0f), afterLast);
        Assert.True(c.Current().Y > 0.99f);
    }

    /// <summary>
    /// Six entries do not divide by four: 6 / 4 = 1.5 gives 1, and 18 / 4 = 4.5 gives 4.
    /// </summary>
    [Fact]
    public void QuarterIndicesTruncate()
    {
        var c = new CircleMath(6);
        c.StartFromNorth();
        Assert.Equal(1, c.CurrentIndex);
        c.StartFromWest();
        Assert.Equal(3, c.CurrentIndex);
        c.StartFromSouth();
        Assert.Equal(4, c.CurrentIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void EmptyTableIsRefused(int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new CircleMath(count));
}
