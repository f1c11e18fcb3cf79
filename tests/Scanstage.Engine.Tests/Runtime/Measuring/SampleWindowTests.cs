/*
 * Checks a window of samples that overwrites its oldest entry once it is full, while Max and Total
 * go on covering the samples that dropped out. A second test reads Linux's page map to see that
 * the array behind a default window has physical memory from the start.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Engine.Tests.Runtime.Measuring;

public class SampleWindowTests
{
    [Fact]
    public void KeepsTheLatestSamplesWhileMaxAndTotalCoverEverySample()
    {
        var window = new SampleWindow(4);
        foreach (double v in new[] { 9.0, 1, 2, 3, 4, 5 }) window.Add(v);

        Assert.Equal(4, window.Count);
        Assert.Equal(6, window.Total);
        Assert.Equal(9.0, window.Max);
        // Six samples go into four slots: 4 and 5 overwrite 9 and 1, and enumeration follows the
        // slots, not the age of the samples.
        Assert.Equal(new[] { 4.0, 5, 2, 3 }, window);

        window.Clear();
        Assert.Empty(window);
        Assert.Equal(0, window.Total);
    }

    /// <summary>Linux reports per page whether it is backed; elsewhere the test has nothing to read.</summary>
    public sealed class PagemapFactAttribute : FactAttribute
    {
        public PagemapFactAttribute()
        {
            if (!File.Exists("/proc/self/pagemap")) Skip = "/proc/self/pagemap is not here (not Linux)";
        }
    }

    [PagemapFact]
    public void ABigWindowIsResidentFromTheStartSoALongRunDoesNotCreepAsItFills()
    {
        var window = new SampleWindow();
        // The field is found by its name, so renaming it in SampleWindow breaks this test at run
        // time, not at build time.
        var samples = (double[])typeof(SampleWindow).GetField("samples", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(window)!;
        // Pinned so that the garbage collector cannot move the array while its address is in use.
        var handle = GCHandle.Alloc(samples, GCHandleType.Pinned);
        try
        {
            long start = handle.AddrOfPinnedObject();
            long end = start + samples.Length * sizeof(double);
            const long Page = 4096;
            // Only pages wholly inside the array count, so the start is rounded up and the end
            // down.
            long first = (start + Page - 1) / Page, last = end / Page;
            var entries = new byte[(last - first) * 8];
            using (var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read))
            {
                // The page map holds one 8-byte entry per virtual page, so the entry of page n
                // begins at byte n * 8.
                pagemap.Position = first * 8;
                pagemap.ReadExactly(entries);
            }
            int absent = 0;
            // Bit 63 of an entry says that the page is present; in little-endian order that is the
            // top bit of byte 7.
            for (int i = 0; i < entries.Length; i += 8)
                if ((entries[i + 7] & 0x80) == 0) absent++;
            Assert.True(absent == 0, $"{absent} of {entries.Length / 8} pages of a new window are not resident yet");
        }
        finally
        {
            handle.Free();
        }
    }
}
