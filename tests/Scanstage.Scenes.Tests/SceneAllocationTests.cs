using Scanstage.Engine.Hosting;
using Scanstage.Scenes;

namespace Scanstage.Scenes.Tests;

public class SceneAllocationTests
{
    [Theory]
    [InlineData(SceneRegistry.Selection)]
    [InlineData(SceneRegistry.Gimbal)]
    [InlineData(SceneRegistry.Street)]
    public void WarmFramesOfEachSceneAllocateNothing(string name)
    {
        var runner = new HeadlessRunner();
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        runner.Load(name);
        runner.SetPointer(640f, 300f);
        // Long enough for the turning block to show every width it has, so the ruler that
        // follows it has met each of its tick counts once.
        runner.Step(900);

        // The least of a few runs: the runtime's own work lands on this thread now and then; a
        // cost of the scene shows in every run.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
