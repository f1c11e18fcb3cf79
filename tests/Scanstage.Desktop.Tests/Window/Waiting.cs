using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Waits on a condition a test needs, never on a fixed time; the deadline only ends a wait that would never end.</summary>
internal static class Waiting
{
    /// <summary>True once <paramref name="condition"/> holds, false if it still does not after <paramref name="patience"/>.</summary>
    public static bool Until(Func<bool> condition, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed >= patience) return condition();
            Thread.Sleep(20);
        }
        return true;
    }
}
