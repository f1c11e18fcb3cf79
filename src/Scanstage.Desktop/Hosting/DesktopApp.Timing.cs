using System.Diagnostics;
using Scanstage.Desktop.Diagnostics;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    /// <summary>Frames before allocation is counted: first-use work (shaders, buffers, caches) is done by then.</summary>
    private const int WarmFrames = 120;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RunStats stats = new();
    private readonly SampleWindow meshMs = new(), tickMs = new();
    private long hostAllocated, hostFrames;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The window's own per-frame work (input, drawing) once warm; the scene's is not ours to count.</summary>
    private void CountHostAllocation(long frame, long bytes)
    {
        if (frame < WarmFrames) return;
        hostAllocated += bytes;
        hostFrames++;
    }

    private double HostAllocatedPerFrame => hostFrames == 0 ? 0 : Math.Round((double)hostAllocated / hostFrames, 1);
}
