/*
 * Checks that FFRManager sets the headset's foveation level and logs a line whenever it is
 * enabled, while its Start line appears once.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Runtime;
using Scanstage.Headset;
using Scanstage.Placeholders;

namespace Scanstage.Tests.Headset;

public class FFRManagerTests
{
    [Theory]
    [InlineData(true, FoveationLevel.Low, "*******************************FFRManager Enabled")]
    [InlineData(false, FoveationLevel.Off, "*******************************FFRManager Disabled")]
    public void EnableSetsTheLevelAndLogsItBeforeStart(bool ffrEnabled, FoveationLevel level, string line)
    {
        var runner = new HeadlessRunner();
        // Starts from the opposite level, so the check passes only if the manager really sets it.
        runner.Loop.Headset.SetFoveationLevel(ffrEnabled ? FoveationLevel.Off : FoveationLevel.Low);
        runner.Load("ffr", s =>
        {
            s.CreateObject("FFR").AddComponent<FFRManager>().FFREnabled = ffrEnabled;
            s.CreateObject("Test").AddComponent<TestScript>();
        });
        runner.Step(3);
        Assert.Equal(level, runner.Loop.Headset.FixedFoveatedRenderingLevel);
        // One Start comes from each component, both after the enable line, and the later steps add
        // nothing.
        Assert.Equal(new[] { line, "Start", "Start" }, runner.Loop.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ReEnablingSetsTheLevelAgainButDoesNotStartAgain()
    {
        var runner = new HeadlessRunner();
        FFRManager ffr = null!;
        runner.Load("ffr", s => ffr = s.CreateObject("FFR").AddComponent<FFRManager>());
        runner.Step();
        ffr.Enabled = false;
        // Changed while disabled, so the new value is picked up by the enable that follows.
        ffr.FFREnabled = false;
        ffr.Enabled = true;
        runner.Step();
        Assert.Equal(FoveationLevel.Off, runner.Loop.Headset.FixedFoveatedRenderingLevel);
        Assert.Equal(new[] { FFRManager.EnabledLine, "Start", FFRManager.DisabledLine },
            runner.Loop.Log.Lines.Select(l => l.Text));
    }
}
