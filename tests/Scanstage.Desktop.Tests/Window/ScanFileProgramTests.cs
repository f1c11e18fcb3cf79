/*
 * Runs the program as a separate process and checks its point cloud files from outside: exit code,
 * standard error, the JSON report on standard output and what lies on disk. Written clouds are
 * read back with PointCloudFile, so the counts in the report are held against the files
 * themselves. Work happens in a temporary folder per test case, which lets a test assert that
 * nothing else was written. Failures are told apart by exit code: 2 for bad options or input
 * files, 1 for work that could not be done.
 */
using System.Text;
using System.Text.Json;
using Scanstage.PointClouds;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Cloud files from the command line: export at exit, the Export key, recording, opening.</summary>
public sealed class ScanFileProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-scans-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static JsonElement Section(string stdout, string name)
    {
        using var doc = JsonDocument.Parse(stdout);
        // The clone outlives the document, which is disposed on return; the bare element would
        // then throw when read.
        return doc.RootElement.GetProperty(name).Clone();
    }

    /// <summary>
    /// Reads only as far as the first line with this key, so a binary body after the header is left
    /// alone when the key is found. The space added to the key keeps it from matching a longer
    /// word.
    /// </summary>
    private static string HeaderLine(string path, string key)
    {
        using var reader = new StreamReader(path, Encoding.ASCII);
        for (string? line; (line = reader.ReadLine()) is not null;)
            if (line.StartsWith(key + " ", StringComparison.Ordinal)) return line;
        throw new InvalidDataException($"{path} has no {key} line");
    }

    /// <summary>
    /// The name in capitals checks that the extension is matched without regard to case: it must
    /// still give a PLY header.
    /// </summary>
    [Theory]
    [InlineData("scan.pcd", "binary")]
    [InlineData("scan.pcd", "ascii")]
    [InlineData("scan.PLY", "binary")]
    [InlineData("scan.ply", "ascii")]
    public void ExportAtExitWritesTheFormatOfTheExtension(string name, string format)
    {
        string path = Path.Combine(dir, name);
        // 120 frames are enough for a full turn of the scanner, which an export needs; "--stats -"
        // sends the report to standard output for Section to parse.
        var r = AppProcess.Run("--headless", "--frames", "120", "--seed", "2", "--export", path, "--export-format", format, "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var export = Section(r.StdOut, "export");
        Assert.Equal(1, export.GetProperty("files").GetInt32());
        Assert.Equal(new FileInfo(path).Length, export.GetProperty("bytes").GetInt64());
        var read = PointCloudFile.Read(path);
        Assert.True(read.Cloud.Count > 1000, $"{read.Cloud.Count} points");
        Assert.Equal(export.GetProperty("points").GetInt64(), read.Cloud.Count);
        Assert.Equal(0, read.Skipped);
        // The comparison is case-sensitive, so "scan.PLY" takes the other branch, as it should.
        if (name.EndsWith(".pcd", StringComparison.Ordinal))
        {
            // The scanner's store is written unorganized, hits only.
            Assert.Equal("FIELDS x y z intensity ring time", HeaderLine(path, "FIELDS"));
            Assert.Equal("HEIGHT 1", HeaderLine(path, "HEIGHT"));
            Assert.Equal("DATA " + format, HeaderLine(path, "DATA"));
        }
        else
        {
            Assert.Equal(format == "ascii" ? "format ascii 1.0" : "format binary_little_endian 1.0", HeaderLine(path, "format"));
        }
        // The folder must hold the export alone, so a temporary file left beside it fails the
        // test.
        Assert.Equal([name], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The last row gives --record without a value: the arguments go at the end of the command
    /// line, so nothing follows it.
    /// </summary>
    [Theory]
    [InlineData("--export", "scan.xyz")]
    [InlineData("--export", "scan")]
    [InlineData("--export-format", "hex")]
    [InlineData("--export-frame", "body")]
    [InlineData("--turns", "0")]
    [InlineData("--record")]
    public void BadScanOptionsExitWithTwoAndWriteNothing(params string[] args)
    {
        // Runs inside dir, so a relative name such as scan.xyz would land where the last assertion
        // looks.
        var r = AppProcess.RunIn(dir, ["--headless", "--frames", "5", .. args]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("(see --help)", r.StdErr);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void ExportBeforeTheFirstFullTurnExitsWithOneAndWritesNothing()
    {
        // Ten frames end before the scanner has completed a turn, so there is no cloud to export
        // yet.
        var r = AppProcess.Run("--headless", "--frames", "10", "--export", Path.Combine(dir, "early.pcd"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no full revolution yet", r.StdErr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void CtrlEWritesTheSceneCloudUnderScans() => CtrlEWrites(headless: true);

    [WindowFact]
    public void CtrlEInTheWindowWritesTheSceneCloudUnderScans() => CtrlEWrites(headless: false);

    /// <summary>
    /// Shared by the headless and the window test, which differ only in the --headless switch. The
    /// key is sent by an input script, so no real keyboard is needed.
    /// </summary>
    private void CtrlEWrites(bool headless)
    {
        string script = Path.Combine(dir, "keys.txt");
        // Ctrl must be down before E arrives and is let go after it; all three steps fall within
        // the 100 frames of the run.
        File.WriteAllLines(script, ["90 down Left Ctrl", "91 key E", "92 up Left Ctrl"]);
        string[] args = ["--frames", "100", "--input-script", script, "--stats", "-"];
        var r = AppProcess.RunIn(dir, headless ? ["--headless", .. args] : args);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var files = Directory.GetFiles(Path.Combine(dir, "scans"));
        var file = Assert.Single(files);
        // No scene is named on the command line, so the file carries the name of the default one,
        // gimbal.
        Assert.Matches(@"^scanstage-gimbal-\d{8}T\d{6}Z\.pcd$", Path.GetFileName(file));
        Assert.Contains("scans" + Path.DirectorySeparatorChar + Path.GetFileName(file), r.StdErr, StringComparison.Ordinal);
        var read = PointCloudFile.Read(file);
        Assert.Equal(Section(r.StdOut, "export").GetProperty("points").GetInt64(), read.Cloud.Count);
        Assert.True(read.Cloud.Count > 1000);
    }

    [Fact]
    public void RecordingWritesEveryTurnAndTwoRunsWithOneSeedAreByteIdentical()
    {
        // Records three turns into a folder of its own and returns the file names, sorted because
        // GetFiles promises no order and the lists are compared as sequences.
        string[] Run(string name)
        {
            string folder = Path.Combine(dir, name);
            var r = AppProcess.Run("--headless", "--seed", "5", "--record", folder, "--turns", "3", "--export-frame", "world");
            Assert.True(r.ExitCode == 0, r.StdErr);
            return Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        }
        var first = Run("a");
        var second = Run("b");
        Assert.Equal(["calibration.json", "index.csv", "manifest.json", "scanner-000000.pcd", "scanner-000001.pcd", "scanner-000002.pcd"], first);
        Assert.Equal(first, second);
        // The manifest notes the run's wall time and command line; every data file is the same.
        foreach (var f in first.Where(f => f != "manifest.json"))
            Assert.True(File.ReadAllBytes(Path.Combine(dir, "a", f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, "b", f))), $"{f} differs");

        var index = File.ReadAllLines(Path.Combine(dir, "a", "index.csv"));
        Assert.Equal("seq,sensor,start_time,x,y,z,qw,qx,qy,qz", index[0]);
        // A heading and one row a turn: three turns make four lines, and row i carries sequence
        // number i - 1.
        Assert.Equal(4, index.Length);
        for (int i = 1; i < index.Length; i++)
        {
            var cells = index[i].Split(',');
            Assert.Equal(10, cells.Length);
            Assert.Equal((i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0]);
            Assert.Equal("scanner", cells[1]);
        }
        Assert.Contains("frame world", File.ReadAllText(Path.Combine(dir, "a", "scanner-000001.pcd")).Split('\n')[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenExitsWithOne()
    {
        // A folder cannot be made below a plain file whatever rights the user has, so this fails
        // the same way for root too.
        string blocker = Path.Combine(dir, "taken");
        File.WriteAllText(blocker, "a file, not a folder");
        var r = AppProcess.Run("--headless", "--record", Path.Combine(blocker, "out"), "--turns", "2");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Cannot record into", r.StdErr, StringComparison.Ordinal);
        Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void OpenShowsTheFileInTheViewerAndExportsItAgain()
    {
        // The first run makes a known good file; the second opens it and exports it again, so the
        // same count must show in the source, the report and the copy.
        string source = Path.Combine(dir, "source.ply");
        var exported = AppProcess.Run("--headless", "--frames", "120", "--export", source);
        Assert.True(exported.ExitCode == 0, exported.StdErr);
        string again = Path.Combine(dir, "again.pcd");
        // Three frames are too few for a scanned turn, so the points exported here have to come
        // from the opened file.
        var r = AppProcess.Run("--headless", "--frames", "3", "--open", source, "--export", again, "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var doc = JsonDocument.Parse(r.StdOut);
        Assert.Equal("Viewer", doc.RootElement.GetProperty("scene").GetString());
        var open = doc.RootElement.GetProperty("open");
        int points = PointCloudFile.Read(source).Cloud.Count;
        Assert.Equal(points, open.GetProperty("points").GetInt32());
        Assert.Equal(0, open.GetProperty("skipped").GetInt32());
        Assert.Equal(points, PointCloudFile.Read(again).Cloud.Count);
    }

    /// <summary>
    /// Name, content and the words the error must hold. The header row has two sizes for three
    /// fields, the short row promises three points and holds one, and the huge row claims
    /// 2,000,000,000 vertices of 12 bytes, 24 GB, with no data behind them.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "missing.pcd", "", "missing.pcd" },
        { "cloud.xyz", "1 2 3\n", "only .pcd and .ply" },
        { "header.pcd", "VERSION 0.7\nFIELDS x y z\nSIZE 4 4\nTYPE F F F\nCOUNT 1 1 1\nWIDTH 1\nHEIGHT 1\nPOINTS 1\nDATA ascii\n1 2 3\n", "header.pcd" },
        { "short.pcd", "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 1\nWIDTH 3\nHEIGHT 1\nPOINTS 3\nDATA ascii\n1 2 3\n", "short.pcd" },
        { "noxyz.ply", "ply\nformat ascii 1.0\nelement vertex 1\nproperty float a\nend_header\n1\n", "noxyz.ply" },
        { "huge.ply", "ply\nformat binary_little_endian 1.0\nelement vertex 2000000000\nproperty float x\nproperty float y\nproperty float z\nend_header\n", "huge.ply" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileToOpenExitsWithTwoAndOneLine(string name, string content, string said)
    {
        string path = Path.Combine(dir, name);
        // Empty content means that the file is not made at all, which is the missing.pcd case.
        if (content.Length > 0) File.WriteAllText(path, content);
        var r = AppProcess.Run("--headless", "--frames", "3", "--open", path);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(said, r.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("Usage:", r.StdErr);
        // Exactly one line: a stack trace or a second message would fail here.
        Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
