using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Lidar;
using Scanstage.Props;

namespace Scanstage.Tests.Props;

public class MoveBlockTests
{
    private const float Frame = 0.05f;

    private static (HeadlessRunner Runner, Transform Block) Run(float moveYAmount, float y0)
    {
        var runner = new HeadlessRunner { FrameSeconds = Frame };
        Transform block = null!;
        runner.Load("Blocks", scene =>
        {
            var o = scene.CreateObject("Block");
            o.Transform.Position = new Vector3(3f, y0, -2f);
            var mb = o.AddComponent<MoveBlock>();
            mb.moveYAmount = moveYAmount;
            mb.moveSpeed = 1f;
            mb.waitTime = 1f;
            mb.rotateSpeed = 10f;
            block = o.Transform;
        });
        return (runner, block);
    }

    /// <summary>Steps to a time (seconds since start) and returns the block's height there.</summary>
    private static float HeightAt(HeadlessRunner runner, Transform block, float seconds)
    {
        while (runner.Loop.Time.Now < seconds - 1e-4f) runner.Step();
        return block.Position.Y;
    }

    [Theory]
    // Rises from 0 to 2: paused for 1 s, travels for 2 s, paused 1 s at the top, falls back.
    [InlineData(2f, 0f, 0f, 2f)]
    // Negative travel: starts at the top (2), falls to about 0 first, then comes back.
    [InlineData(-2f, 2f, 2f, 0f)]
    public void PausesThenTravelsThenPausesAtTheFarEndThenReturns(float moveYAmount, float y0, float near, float far)
    {
        var (runner, block) = Run(moveYAmount, y0);

        Assert.Equal(near, HeightAt(runner, block, 0.9f), 3);
        Assert.Equal((near + far) / 2f, HeightAt(runner, block, 2.05f), 0.2f);
        float arrived = HeightAt(runner, block, 3.2f);
        Assert.Equal(far, arrived, 0.06f);
        // Paused at the far end for the wait time.
        Assert.Equal(arrived, HeightAt(runner, block, 4.0f));
        Assert.Equal((near + far) / 2f, HeightAt(runner, block, 5.3f), 0.2f);
        Assert.Equal(near, HeightAt(runner, block, 6.5f), 0.06f);
        // Only the height ever changes.
        Assert.Equal(3f, block.Position.X, 4);
        Assert.Equal(-2f, block.Position.Z, 4);
    }

    [Fact]
    public void SpinNeverPauses()
    {
        var (runner, block) = Run(2f, 0f);
        // 1.5 s: the first second paused, the rest travelling; 10° per second throughout.
        HeightAt(runner, block, 1.5f);
        Assert.Equal(15f, Euler.FromQuaternion(block.Rotation).Y, 1);
    }

    [Fact]
    public void ZeroTravelNeverMovesVertically()
    {
        var (runner, block) = Run(0f, 1f);
        Assert.Equal(1f, HeightAt(runner, block, 8f));
    }
}
