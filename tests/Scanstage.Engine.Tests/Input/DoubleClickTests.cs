/*
 * Checks which pairs of presses DoubleClick reports, feeding it times in seconds and positions
 * directly so that no real clock is involved.
 */
using System.Numerics;
using Scanstage.Engine.Input;

namespace Scanstage.Engine.Tests.Input;

public class DoubleClickTests
{
    [Theory]
    [InlineData(0.15, 0f, true)]
    [InlineData(0.5, 0f, true)]
    [InlineData(0.51, 0f, false)]
    [InlineData(0.15, 6f, true)]
    [InlineData(0.15, 6.5f, false)]
    // A clock that goes back (two sources' clocks disagreeing) makes no double-click.
    [InlineData(-0.1, 0f, false)]
    public void TheSecondPressCountsWithinTheIntervalAndTolerance(double gap, float apart, bool expected)
    {
        var click = new DoubleClick();
        Assert.False(click.Press(10.0, new Vector2(100f, 100f)));
        // Both limits are inclusive: a gap of 0.5 or a distance of 6 still counts.
        Assert.Equal(expected, click.Press(10.0 + gap, new Vector2(100f + apart, 100f)));
    }

    [Fact]
    public void AThirdQuickPressStartsAfreshAndAFourthDoublesAgain()
    {
        var click = new DoubleClick();
        var at = new Vector2(5f, 5f);
        Assert.False(click.Press(1.0, at));
        Assert.True(click.Press(1.1, at));
        // The press at 1.1 used up the pair, so this one has no partner although only 0.1 has
        // passed.
        Assert.False(click.Press(1.2, at));
        Assert.True(click.Press(1.3, at));
    }

    [Fact]
    public void ASlowSecondPressIsTheFirstOfTheNextPair()
    {
        var click = new DoubleClick();
        var at = new Vector2(5f, 5f);
        Assert.False(click.Press(1.0, at));
        // The gap of 1.0 is too long, but this press is remembered, and 2.3 pairs with it.
        Assert.False(click.Press(2.0, at));
        Assert.True(click.Press(2.3, at));
    }
}
