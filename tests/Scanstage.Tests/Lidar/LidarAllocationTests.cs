using System.Numerics;
using Scanstage.Lidar;

namespace Scanstage.Tests.Lidar;

public class LidarAllocationTests
{
    // Kept in a field so the reference allocation cannot be optimised onto the stack.
    private static Vector3[]? kept;

    /// <summary>
    /// The least any of a few runs of <paramref name="action"/> allocated. The runtime's own
    /// compilation work lands on the running thread now and then; a cost of the code itself shows
    /// in every run.
    /// </summary>
    private static long LeastAllocatedBy(Action action, int runs = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void AWarmStepAllocatesAtMostTheSweepCopyTheStoreKeepsAndAWarmFrameNothing()
    {
        // Every later turn lands on the first turn's keys (from a start yaw of 0 too), so the
        // store's map stops growing after one turn.
        var rig = LidarRig.Build(5f, position: new Vector3(0f, 1f, 0f), rotation: Quaternion.Identity,
            props: scene => LidarRig.AddBox(scene, "Wall", new Vector3(0f, 0f, 5f), new Vector3(40f, 40f, 1f)));
        rig.Runner.StepFixed(2 * 72);

        long copy = LeastAllocatedBy(() => kept = new Vector3[Scanner.laserChannels]);
        long turn = LeastAllocatedBy(() => rig.Runner.StepFixed(72));
        Assert.Equal(72, rig.Scanner.lidarDataDict.KeyCount);
        Assert.InRange(turn, 0, 72 * copy);

        // With the scanner still, what is left is the cloud's refresh and the loop itself.
        rig.Scanner.Enabled = false;
        rig.Runner.Step(5);
        Assert.Equal(0, LeastAllocatedBy(() => rig.Runner.Step(60)));
    }
}
