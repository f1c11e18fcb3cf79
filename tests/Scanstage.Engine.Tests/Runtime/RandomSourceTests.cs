/*
 * Checks that two sources with the same seed give equal draws within the range, and that a
 * headless run's clock moves by FrameSeconds per step.
 */
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Tests.Runtime;

public class RandomSourceTests
{
    [Fact]
    public void SameSeedSameDrawsAndEveryDrawInRange()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-2f, 3f);
            Assert.Equal(x, b.Range(-2f, 3f));
            Assert.InRange(x, -2f, 3f);
        }
        Assert.Equal(5f, a.Range(5f, 5f));
    }

    [Fact]
    public void ClockTakesNowAtFrameStart()
    {
        var runner = new Hosting.HeadlessRunner { FrameSeconds = 0.1f };
        runner.Load("t", _ => { });
        runner.Step(2);
        Assert.Equal(0.2f, runner.Loop.Time.Now, 5);
        Assert.Equal(0.1f, runner.Loop.Time.DeltaTime);
        // Ten fixed steps in two frames of 0.1 s make 0.02 s per fixed step.
        Assert.Equal(10, runner.Loop.Time.FixedStepCount);
    }
}
