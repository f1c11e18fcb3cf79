using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Waits on a condition a test needs, never on a fixed time; the deadline only ends a wait that would never end.</summary>
internal static class Waiting
{
    /// <summary>
    /// How long one step may take (a server to listen, a window to show, a frame to read input) on
    /// a machine shared by many builds and test runs, where the program can stall for tens of seconds.
    /// </summary>
    public static readonly TimeSpan ForStep = TimeSpan.FromSeconds(120);

    /// <summary>How long a whole run of the program may take there.</summary>
    public static readonly TimeSpan ForRun = TimeSpan.FromSeconds(300);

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
