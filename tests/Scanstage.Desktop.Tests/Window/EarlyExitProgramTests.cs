using System.Text.Json;
using Scanstage.PointClouds;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// What the program does before its run starts and at its edges: exit codes that hold whatever
/// standard output and error are, inputs that are not files, paths checked up front, outputs
/// whole or absent. Headless child processes, no display needed.
/// </summary>
public sealed class EarlyExitProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-early-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(">&-", 0, "--help")]
    [InlineData(">/dev/full", 0, "--help")]
    [InlineData("2>&-", 2, "--bogus")]
    [InlineData("2>/dev/full", 2, "--frames", "x")]
    [InlineData("2>&- >&-", 2, "--headless", "--scene", "Nowhere")]
    [InlineData("2>/dev/full", 2, "--headless", "--scene", "Street", "--sensor", "OS9-1")]
    [InlineData("2>&-", 2, "--open", "missing.pcd")]
    [InlineData("2>&-", 2, "--headless", "--input-script", "missing.txt")]
    [InlineData("2>&-", 1, "--headless", "--scene", "Street", "--record", "/proc/scanstage/rec")]
    [InlineData("2>&-", 0, "--headless", "--scene", "Street", "--frames", "3")]
    [InlineData("2>/dev/full", 0, "--headless", "--scene", "Street", "--frames", "3")]
    public void ExitCodesHoldWithStandardStreamsClosedOrFull(string redirect, int code, params string[] args)
    {
        var r = ShellRun.Run("", "", redirect, dir, args);
        Assert.True(code == r.ExitCode, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
    }

    [Fact]
    public void InputsThatAreNotRegularFilesAreRefusedWithoutBeingRead()
    {
        string zeroCloud = Path.Combine(dir, "zero.pcd");
        File.CreateSymbolicLink(zeroCloud, "/dev/zero");
        string pipe = Path.Combine(dir, "pipe.txt");
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe);
        mkfifo.WaitForExit();
        foreach (var args in new[]
        {
            new[] { "--open", zeroCloud },
            new[] { "--headless", "--scene", "Street", "--sensor", "/dev/urandom" },
            new[] { "--headless", "--input-script", "/dev/zero" },
            new[] { "--headless", "--input-script", pipe },
        })
        {
            var r = AppProcess.Run(args);
            Assert.True(r.ExitCode == 2, $"{string.Join(' ', args)}: exit {r.ExitCode}: {r.StdErr}");
            Assert.Contains("not a regular file", r.StdErr);
        }
    }

    [Fact]
    public void ABadScriptLineIsQuotedShortWithControlCharactersEscaped()
    {
        string script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "0 \u001b[31m" + new string('x', 100_000) + " 1 2\n");
        var r = AppProcess.Run("--headless", "--input-script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.DoesNotContain('\u001b', r.StdErr);
        Assert.InRange(r.StdErr.Length, 1, 400 + script.Length);
        File.WriteAllText(script, "0 " + new string('k', 10_000_000));
        r = AppProcess.Run("--headless", "--input-script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.InRange(r.StdErr.Length, 1, 400 + script.Length);
    }

    [PeakMeterFact]
    public void AMillionLineScriptIsHeldCompactly()
    {
        string script = Path.Combine(dir, "long.txt");
        using (var w = new StreamWriter(script))
            for (int i = 0; i < 1_000_000; i++) w.Write($"{i} move {i % 800} {i % 600}\n");
        var r = ShellRun.Run("", "/usr/bin/time -f 'peak %M'", "", dir, "--headless", "--scene", "Selection", "--frames", "1", "--input-script", script);
        Assert.True(r.ExitCode == 0, r.StdErr);
        string peak = r.StdErr.Split('\n').Last(l => l.StartsWith("peak ", StringComparison.Ordinal));
        long kilobytes = long.Parse(peak[5..], System.Globalization.CultureInfo.InvariantCulture);
        // The program itself is some 40 MB; a million events held at ~50 B each, briefly twice while the list grows.
        Assert.InRange(kilobytes, 1, 220_000);
    }

    [Fact]
    public void HelpNamesTheScenesAndSceneNamesIgnoreCase()
    {
        var help = AppProcess.Run("--help");
        Assert.Equal(0, help.ExitCode);
        foreach (var scene in new[] { "Selection", "Gimbal", "Street", "Viewer" }) Assert.Contains(scene, help.StdOut);
        var r = AppProcess.Run("--headless", "--scene", "sELECTION", "--frames", "2", "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var doc = JsonDocument.Parse(r.StdOut);
        Assert.Equal("Selection", doc.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void OpenWithTheViewerNamedIsAccepted()
    {
        string file = Path.Combine(dir, "two.pcd");
        PointCloudFile.Write(file, PointCloudData.Unorganized([new CloudPoint(1, 2, 3), new CloudPoint(2, 3, 4)]));
        var r = AppProcess.Run("--headless", "--open", file, "--scene", "viewer", "--frames", "2", "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var doc = JsonDocument.Parse(r.StdOut);
        Assert.Equal("Viewer", doc.RootElement.GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("--export", "no-such-folder/scan.pcd")]
    [InlineData("--record", "/proc/no-such-folder/rec")]
    public void AnUnwritablePathEndsTheRunBeforeItStarts(string option, string path)
    {
        // Ten thousand turns would take hours: the run must end at once.
        var r = AppProcess.RunIn(dir, "--headless", "--scene", "Street", "--turns", "10000", option, path);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(path, r.StdErr);
        Assert.DoesNotContain(".tmp", r.StdErr);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void ALongLegalExportNameIsWrittenUnderThatName()
    {
        string name = new string('n', 245) + ".pcd";
        var r = AppProcess.RunIn(dir, "--headless", "--scene", "Gimbal", "--frames", "120", "--export", name);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal([name], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// A file size limit stands in for a full disk: with SIGXFSZ ignored, a write past it fails
    /// part-way as a write to a full disk does. The index's appends run into it after a dozen
    /// revolutions of a tiny sensor. (The runtime's double-mapped code pages are files too: they
    /// are switched off so the runtime can start under the limit.)
    /// </summary>
    [Fact]
    public void OnAFullDiskTheIndexAndTheReportStayWhole()
    {
        string profile = Path.Combine(dir, "tiny.json");
        File.WriteAllText(profile, """{ "name": "Tiny", "elevations": [0], "columns": 8, "rotationHz": 20, "maxRange": 50 }""");
        string stats = Path.Combine(dir, "stats.json");
        File.WriteAllText(stats, "{\"before\": true}\n");
        var r = ShellRun.Run("trap '' XFSZ; ulimit -f 2; export DOTNET_EnableWriteXorExecute=0", "", "", dir,
            "--headless", "--scene", "Street", "--sensor", profile, "--record", "rec", "--turns", "400", "--stats", stats);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.StdErr}");
        string index = File.ReadAllText(Path.Combine(dir, "rec", "index.csv"));
        Assert.EndsWith("\n", index);
        foreach (var line in index.TrimEnd('\n').Split('\n')) Assert.Equal(10, line.Split(',').Length);
        // The report is longer than the limit: the earlier one stays, not an empty or cut file.
        Assert.Equal("{\"before\": true}\n", File.ReadAllText(stats));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    private sealed class PeakMeterFactAttribute : FactAttribute
    {
        public PeakMeterFactAttribute()
        {
            if (!File.Exists("/usr/bin/time")) Skip = "/usr/bin/time is not installed; it meters the child's peak memory.";
        }
    }
}
