using System.Diagnostics;

namespace Scanstage.Engine.Runtime.Measuring;

/// <summary>
/// The high-resolution clock that times work for reports (a frame, a step's casts). Nothing a run
/// computes may read it, so runs repeat; that is why every other file is kept from the clock
/// itself.
/// </summary>
public static class TickClock
{
    /// <summary>A timestamp in the clock's own ticks.</summary>
    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>Milliseconds in <paramref name="ticks"/> of the clock.</summary>
    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds from <paramref name="start"/> (a <see cref="Now"/>) until now.</summary>
    public static double MillisecondsSince(long start) => Milliseconds(Now - start);
}
