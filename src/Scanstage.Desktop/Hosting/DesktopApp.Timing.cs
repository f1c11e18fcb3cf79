using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly long startTicks = TickClock.Now;
    private readonly SampleWindow meshMs = new();
    // The window's own part of a frame's allocation: input and drawing, without the scene's tick
    // (the driver measures the whole frame).
    private readonly AllocationMeter hostAllocation;

    private static double Ms(long ticks) => TickClock.Milliseconds(ticks);
}
