/*
 * Feeds QuitGate made-up times in seconds, so the rule that Esc must be pressed twice to quit is
 * checked without waiting on a clock.
 */
using Scanstage.Desktop.Hosting;

namespace Scanstage.Desktop.Tests.Hosting;

public class QuitGateTests
{
    [Theory]
    [InlineData(new[] { 0.0 }, false)]
    [InlineData(new[] { 0.0, 0.4 }, true)]
    [InlineData(new[] { 0.0, 1.0 }, true)]
    [InlineData(new[] { 0.0, 1.2 }, false)]
    // Late second press arms again; a third in time quits.
    [InlineData(new[] { 0.0, 1.5, 2.0 }, true)]
    public void EscQuitsOnlyWhenPressedTwiceWithinASecond(double[] presses, bool quits)
    {
        var gate = new QuitGate();
        bool quit = false;
        // Only the last answer is kept: 0.0, 1.5, 2.0 gives false, false, true.
        foreach (var t in presses) quit = gate.Escape(t);
        Assert.Equal(quits, quit);
    }

    [Fact]
    public void AnEscSpentClosingSomethingDoesNotCountTowardsQuitting()
    {
        var gate = new QuitGate();
        Assert.False(gate.Escape(0.0));
        Assert.True(gate.IsArmed(0.5));
        gate.Disarm();
        Assert.False(gate.IsArmed(0.5));
        // At 0.6 the first press would still be in time, so only Disarm makes this false. It arms
        // the gate anew, and 1.7 is 1.1 seconds later, past the limit.
        Assert.False(gate.Escape(0.6));
        Assert.False(gate.IsArmed(1.7));
    }
}
