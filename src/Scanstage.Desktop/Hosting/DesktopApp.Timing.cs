using System.Diagnostics;
using Scanstage.Desktop.Diagnostics;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RunStats stats = new();
    private readonly SampleWindow meshMs = new(), tickMs = new();
    // The whole frame (input, the scene's tick, drawing, the swap) and the window's own part of it.
    private readonly AllocationMeter frameAllocation, hostAllocation;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
