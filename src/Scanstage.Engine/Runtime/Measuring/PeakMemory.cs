using System.Globalization;

namespace Scanstage.Engine.Runtime.Measuring;

/// <summary>
/// The most memory the process has held resident since it started (Linux's high-water mark),
/// native and managed together: what a user sees a large cloud cost, where the managed heap's
/// own counters miss the driver's share.
/// </summary>
public static class PeakMemory
{
    /// <summary>Bytes at the high-water mark, or 0 where the system does not say.</summary>
    public static long ResidentBytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line.AsSpan(6).Trim();
                if (kb.EndsWith("kB", StringComparison.Ordinal)) kb = kb[..^2].Trim();
                return long.TryParse(kb, NumberStyles.None, CultureInfo.InvariantCulture, out long value) ? value * 1024 : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
