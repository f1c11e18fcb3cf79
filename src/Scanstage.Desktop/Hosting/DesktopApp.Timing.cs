using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly long startTicks = TickClock.Now;
    private readonly RunStats stats = new();
    private readonly SampleWindow meshMs = new(), tickMs = new();
    // The whole frame (input, the scene's tick, drawing, the swap) and the window's own part of it.
    private readonly AllocationMeter frameAllocation, hostAllocation;

    private static double Ms(long ticks) => TickClock.Milliseconds(ticks);
}
