namespace Scanstage.Engine.Runtime.Measuring;

/// <summary>
/// Bytes the main thread allocates per frame in steady state. Left out are the first
/// <see cref="WarmFrames"/> frames, and the first half of a run whose length is known: by then
/// first-use work (shaders, buffers, caches, pools growing to size) is done and a scene's
/// animations have been through their states once.
/// </summary>
public sealed class AllocationMeter
{
    public const int WarmFrames = 120;

    private readonly long warmFrames;

    private long frameStart;
    private long bytes;
    private long frames;

    /// <param name="plannedFrames">The run's length when known.</param>
    public AllocationMeter(long? plannedFrames = null) => warmFrames = Math.Max(WarmFrames, (plannedFrames ?? 0) / 2);

    /// <summary>Frames counted so far.</summary>
    public long Frames => frames;

    /// <summary>The mean over the counted frames, to a tenth of a byte; 0 before any was counted.</summary>
    public double PerFrame => frames == 0 ? 0 : Math.Round((double)bytes / frames, 1);

    public void BeginFrame() => frameStart = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Leaves out bytes of the current frame that are no part of its steady cost.</summary>
    public void Skip(long allocated) => frameStart += allocated;

    /// <summary>Ends the frame begun last; <paramref name="frame"/> counts from 0.</summary>
    public void EndFrame(long frame) => Count(frame, GC.GetAllocatedBytesForCurrentThread() - frameStart);

    /// <summary>Adds a measured amount for one frame.</summary>
    public void Count(long frame, long allocated)
    {
        if (frame < warmFrames) return;
        bytes += allocated;
        frames++;
    }
}
