/*
 * Checks the meter that averages allocated bytes per frame and leaves out the warm-up. Count takes
 * a frame number and its bytes directly, while BeginFrame and EndFrame measure the frame
 * themselves, less what was passed to Skip.
 */
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Engine.Tests.Runtime.Measuring;

public class AllocationMeterTests
{
    [Theory]
    [InlineData(null, 120)]
    [InlineData(180L, 120)]
    [InlineData(2000L, 1000)]
    public void FramesBeforeTheWarmUpAreLeftOut(long? planned, int firstCounted)
    {
        var meter = new AllocationMeter(planned);
        // Each warm-up frame brings 1000 bytes, so a single one let through would spoil the
        // average.
        for (int f = 0; f < firstCounted; f++) meter.Count(f, 1000);
        Assert.Equal((0L, 0.0), (meter.Frames, meter.PerFrame));

        meter.Count(firstCounted, 30);
        meter.Count(firstCounted + 1, 0);
        meter.Count(firstCounted + 2, 0);
        // (30 + 0 + 0) / 3 = 10 bytes per frame.
        Assert.Equal((3L, 10.0), (meter.Frames, meter.PerFrame));
    }

    [Fact]
    public void SkippedBytesAreNoPartOfTheFrame()
    {
        var meter = new AllocationMeter();
        meter.BeginFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var oneOff = new byte[4096];
        meter.Skip(GC.GetAllocatedBytesForCurrentThread() - before);
        // WarmFrames serves as the frame number so that this frame is counted.
        meter.EndFrame(AllocationMeter.WarmFrames);
        GC.KeepAlive(oneOff);
        Assert.Equal((1L, 0.0), (meter.Frames, meter.PerFrame));
    }
}
