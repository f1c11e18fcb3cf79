/*
 * Starts the program as a child process to record and merge data sets, and judges each run by its
 * exit code, standard error, the JSON stats on standard output and the files left on disk. Record
 * builds the command line the recording tests share, and Section takes one object out of the stats
 * it makes the program print. xUnit builds a new instance for each test case, so each has its own
 * temporary directory, removed by Dispose when the case ends. The last test passes a recording to
 * a Node script and compares what that reads with what the program reported.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Data-set recordings from the command line: the formats, the report, a folder already used, merging, and the format's own reader.</summary>
public sealed class DatasetProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-datasets-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Folder(string name) => Path.Combine(dir, name);

    private static JsonElement Section(string stdout, string name)
    {
        // The document is disposed on return and its elements become unusable with it, so the
        // section is cloned to outlive it.
        using var doc = JsonDocument.Parse(stdout);
        return doc.RootElement.GetProperty(name).Clone();
    }

    /// <summary>
    /// The fixed seed and scene leave only folder, format and turns to vary, and "--stats -" puts
    /// the JSON on standard output for Section to parse. Extra options go last.
    /// </summary>
    private static AppProcess.Result Record(string folder, string format, int turns, params string[] more) =>
        AppProcess.Run(["--headless", "--scene", "Street", "--seed", "7", "--record", folder, "--record-format", format, "--turns",
            turns.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats", "-", .. more]);

    [Theory]
    [InlineData("kitti")]
    [InlineData("mcap")]
    public void AStreetRecordingReportsWhatItWroteAndAUsedFolderIsRefusedUnlessOverwritten(string format)
    {
        string folder = Folder(format);
        var r = Record(folder, format, 3);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var record = Section(r.StdOut, "record");
        Assert.Equal(format, record.GetProperty("format").GetString());
        Assert.Equal(3, record.GetProperty("revolutions").GetInt32());
        Assert.True(record.GetProperty("bytes").GetInt64() > 100_000);
        // Only the order of the percentiles is checked, as the times themselves depend on the
        // machine.
        Assert.True(record.GetProperty("writeMs").GetProperty("p95").GetDouble() >= record.GetProperty("writeMs").GetProperty("p50").GetDouble());
        // What the simulation paid: some time every revolution, its waits for the writer a part of it.
        var paid = record.GetProperty("simulationMs");
        Assert.True(paid.GetProperty("p50").GetDouble() > 0 && paid.GetProperty("total").GetDouble() >= paid.GetProperty("waitedTotal").GetDouble(), paid.GetRawText());
        // The dot does not match a line break, so the word and the final 3/3 must stand on one
        // line.
        Assert.Matches(@"Recording .*3/3 revolutions", r.StdErr);
        using (var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "manifest.json"))))
        {
            Assert.Equal(7, manifest.RootElement.GetProperty("seed").GetInt32());
            Assert.Contains("--record-format", manifest.RootElement.GetProperty("commandLine").EnumerateArray().Select(a => a.GetString()));
            Assert.Equal("OS1-64", manifest.RootElement.GetProperty("sensors")[0].GetProperty("profile").GetProperty("name").GetString());
        }

        // A file the program did not write, placed now to show further down that overwriting
        // leaves it alone.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        var again = Record(folder, format, 2);
        Assert.Equal(2, again.ExitCode);
        Assert.Contains("already holds a recording", again.StdErr, StringComparison.Ordinal);
        // The folder holds a finished recording of three turns, so there is nothing to resume and
        // the run must say so with exit code 2.
        var resumeDone = Record(folder, format, 2, "--resume");
        Assert.Equal(2, resumeDone.ExitCode);
        Assert.Contains("complete", resumeDone.StdErr, StringComparison.Ordinal);

        // Comes last because it replaces the three-turn recording that both refusals above depend
        // on.
        var overwritten = Record(folder, format, 2, "--overwrite", "--quiet");
        Assert.True(overwritten.ExitCode == 0, overwritten.StdErr);
        Assert.DoesNotContain("revolutions,", overwritten.StdErr, StringComparison.Ordinal);
        Assert.Equal(2, Section(overwritten.StdOut, "record").GetProperty("revolutions").GetInt32());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        // Two turns must leave two files: a third would be left over from the three-turn
        // recording.
        if (format == "kitti")
            Assert.Equal(2, Directory.GetFiles(Path.Combine(folder, "sequences", "00", "velodyne")).Length);
    }

    [Fact]
    public void MergeCollectsTheSeedsSequencesAndExitsTwoOnABadInput()
    {
        // Two turns per seed give each input one sequence with frames 000000 and 000001.
        foreach (var seed in new[] { "1", "2" })
        {
            var r = AppProcess.Run("--headless", "--seed", seed, "--record", Folder("seed" + seed), "--record-format", "kitti", "--turns", "2", "--quiet");
            Assert.True(r.ExitCode == 0, r.StdErr);
        }
        var merged = AppProcess.Run("--merge", Folder("all"), Folder("seed1"), Folder("seed2"));
        Assert.True(merged.ExitCode == 0, merged.StdErr);
        // Sequences are numbered from 00 in the order of the inputs, so this is the second frame
        // of seed2.
        Assert.True(File.Exists(Path.Combine(Folder("all"), "sequences", "01", "velodyne", "000001.bin")));
        Assert.True(File.Exists(Path.Combine(Folder("all"), "manifest.json")));
        // The folder "missing" is never created, and the message has to name it even though seed1
        // before it is good.
        var bad = AppProcess.Run("--merge", Folder("other"), Folder("seed1"), Folder("missing"));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("missing", bad.StdErr, StringComparison.Ordinal);
        // An output folder with no inputs is a usage error too.
        Assert.Equal(2, AppProcess.Run("--merge", Folder("only")).ExitCode);
    }

    [McapReaderFact]
    public void TheFormatsOwnReaderReadsEveryMessageAndSeeksToATime()
    {
        string folder = Folder("bag");
        var r = Record(folder, "mcap", 4, "--mcap-compression", "lz4");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(McapReaderFactAttribute.Folder!, "read.js"));
        psi.ArgumentList.Add(Path.Combine(folder, "recording.mcap"));
        // The time to seek to, 0.25 s in nanoseconds. The two checks on "seek" below repeat this
        // number and must change with it.
        psi.ArgumentList.Add("250000000");
        using var p = ChildProcesses.Start(psi);
        // Both streams are drained while the reader runs: left unread, a full pipe would block it
        // and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(p.WaitForExit(120_000), "the reader did not finish in two minutes");
            p.WaitForExit();
        }
        finally
        {
            // Also reached when the assertion on the timeout throws, with the reader still
            // running.
            ChildProcesses.End(p);
        }
        Assert.True(p.ExitCode == 0, stderr.Result);
        using var doc = JsonDocument.Parse(stdout.Result);
        var read = doc.RootElement;
        Assert.Equal("ros2", read.GetProperty("profile").GetString());
        int messages = read.GetProperty("messages").GetInt32();
        // The messages read, the count in the file's statistics and the count from the stream must
        // all agree.
        Assert.Equal(messages, read.GetProperty("statistics").GetProperty("messageCount").GetInt32());
        Assert.Equal(messages, read.GetProperty("stream").GetProperty("messages").GetInt32());
        var clouds = read.GetProperty("clouds").EnumerateArray().ToList();
        // One cloud for each of the four turns, each 1024 columns by 64 rows.
        Assert.Equal(4, clouds.Count);
        Assert.All(clouds, c => Assert.Equal((1024, 64), (c.GetProperty("width").GetInt32(), c.GetProperty("height").GetInt32())));
        Assert.All(clouds, c => Assert.True(c.GetProperty("hits").GetInt32() > 10_000));
        Assert.Equal("sensor_mount", clouds[0].GetProperty("frameId").GetString());
        Assert.Equal("/sensor_mount/points", clouds[0].GetProperty("topic").GetString());
        Assert.True(read.GetProperty("tf").GetArrayLength() >= 35);
        Assert.Equal(read.GetProperty("tf").GetArrayLength(), read.GetProperty("odom").GetInt32());
        // A tf2 buffer fed the bag can transform every cloud, the first at 0 ns included.
        var tfTimes = read.GetProperty("tf").EnumerateArray().Select(t => ulong.Parse(t.GetProperty("ns").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(clouds, c => Assert.InRange(ulong.Parse(c.GetProperty("stampNs").GetString()!, System.Globalization.CultureInfo.InvariantCulture), tfTimes.Min(), tfTimes.Max()));
        Assert.Equal("base_link", read.GetProperty("tfStatic")[0].GetProperty("parent").GetString());
        var seek = read.GetProperty("seek");
        Assert.True(ulong.Parse(seek.GetProperty("firstLogTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture) >= 250_000_000UL);
        // The expected count comes from the full read, taking clouds logged at or after the seek
        // time, so a message exactly at 0.25 s belongs to the result.
        Assert.Equal(clouds.Count(c => ulong.Parse(c.GetProperty("logTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture) >= 250_000_000UL),
            seek.GetProperty("messages").GetInt32());
        // The reported size covers the recording and its manifest together, so another file
        // counted into it would break this sum.
        Assert.Equal(Section(r.StdOut, "record").GetProperty("bytes").GetInt64(), new FileInfo(Path.Combine(folder, "recording.mcap")).Length + new FileInfo(Path.Combine(folder, "manifest.json")).Length);
    }
}
