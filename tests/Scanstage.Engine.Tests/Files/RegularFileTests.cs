/*
 * Checks that RegularFile refuses anything but ordinary files, and keeps its limits on file size
 * and line length. Each test builds its paths in a temporary folder that Dispose deletes with all
 * it holds.
 */
using Scanstage.Engine.Files;

namespace Scanstage.Engine.Tests.Files;

public sealed class RegularFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-regular-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("/dev/zero", "a character device")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("pipe", "a named pipe")]
    [InlineData("folder", "a folder")]
    public void WhatIsNotARegularFileIsRefusedBeforeItIsOpened(string what, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = what switch
        {
            "link to /dev/zero" => File.CreateSymbolicLink(Path.Combine(dir, "zero.pcd"), "/dev/zero").FullName,
            "pipe" => MakeFifo(Path.Combine(dir, "pipe")),
            "folder" => dir,
            _ => what,
        };
        // A named pipe would block the open itself, so reaching the assertion shows it was never opened.
        var e = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 1 << 20));
        Assert.Contains(kind, e.Message);
        // ToList walks the whole sequence, so a refusal raised only during enumeration is seen
        // too.
        Assert.Throws<IOException>(() => RegularFile.ReadLines(path, 1 << 20, 100).ToList());
    }

    [Fact]
    public void FilesPastTheCapAndLinesPastTheirLengthAreRefused()
    {
        string path = Path.Combine(dir, "big.txt");
        File.WriteAllText(path, "short\n" + new string('x', 5000) + "\n");
        Assert.Contains("longer than the 100 bytes", Assert.Throws<IOException>(() => RegularFile.ReadAllText(path, 100)).Message);
        Assert.Contains("line 2 is longer than 1000", Assert.Throws<IOException>(() => RegularFile.ReadLines(path, 1 << 20, 1000).ToList()).Message);
        // A line exactly as long as the limit is still accepted.
        Assert.Equal(["short", new string('x', 5000)], RegularFile.ReadLines(path, 1 << 20, 5000));
    }

    [Fact]
    public void LinesEndInNewlinesOrCarriageReturnNewlinesAndTheLastNeedsNone()
    {
        string path = Path.Combine(dir, "lines.txt");
        // The leading mark is a byte order mark, which both readers drop; only ReadAllText keeps
        // the line endings as written.
        File.WriteAllText(path, "\uFEFFa\r\nb\n\nc");
        Assert.Equal(["a", "b", "", "c"], RegularFile.ReadLines(path, 100, 10));
        Assert.Equal("a\r\nb\n\nc", RegularFile.ReadAllText(path, 100));
    }

    private static string MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        // The pipe must exist before the caller uses its path.
        p.WaitForExit();
        return path;
    }
}
