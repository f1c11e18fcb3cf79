/*
 * Checks that a file write either replaces its target completely or changes nothing on disk. Each
 * test works in a temporary folder of its own, makes a write fail or succeed through AtomicFile or
 * PointCloudFile, and then lists the folder to see what was left behind.
 */
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;

namespace Scanstage.Tests.PointClouds;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests do not share a folder, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("scanstage-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Lists subfolders as well as files, by bare name, so leftovers of either kind show up.
    /// </summary>
    private string[] Files() => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void AWriterThatFailsHalfwayLeavesNoFileAndNoTemporary()
    {
        string path = Path.Combine(folder, "scan.pcd");
        var error = Assert.Throws<PointCloudWriteException>(() => AtomicFile.Write(path, stream =>
        {
            // Data goes out before the exception, so the failure comes with the output partly
            // written.
            stream.Write(new byte[100_000]);
            throw new IOException("disk full");
        }));
        Assert.Contains("scan.pcd", error.Message, StringComparison.Ordinal);
        Assert.Contains("disk full", error.Message, StringComparison.Ordinal);
        Assert.Empty(Files());
    }

    [Fact]
    public void AFailedWriteKeepsTheEarlierFileWhole()
    {
        string path = Path.Combine(folder, "scan.pcd");
        PcdWriter.WriteFile(path, CloudSamples.Organized());
        var before = File.ReadAllBytes(path);
        Assert.Throws<PointCloudWriteException>(() => AtomicFile.Write(path, stream =>
        {
            // Written in place, this byte would already have damaged the target; comparing all
            // bytes with the earlier copy rules that out.
            stream.WriteByte(1);
            throw new InvalidOperationException("broken");
        }));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(["scan.pcd"], Files());
    }

    [Fact]
    public void ASuccessfulWriteReplacesTheTargetAndLeavesNothingBeside()
    {
        string path = Path.Combine(folder, "scan.ply");
        File.WriteAllText(path, "old");
        long length = PointCloudFile.Write(path, CloudSamples.Organized());
        // The returned value is the length in bytes of the finished file.
        Assert.Equal(new FileInfo(path).Length, length);
        Assert.Equal(["scan.ply"], Files());
        Assert.StartsWith("ply\n", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing/scan.pcd", "does not exist")]
    [InlineData("sub", "it is a folder")]
    [InlineData("scan.xyz", "must be .pcd or .ply")]
    public void UnwritableTargetsGiveAClearMessageAndCreateNothing(string relative, string fragment)
    {
        Directory.CreateDirectory(Path.Combine(folder, "sub.d"));
        // The "sub" case is redirected to the existing folder "sub.d". It goes to AtomicFile
        // directly, because the name has no point cloud extension and PointCloudFile would have
        // reason to refuse it for that instead.
        string path = Path.Combine(folder, relative == "sub" ? "sub.d" : relative);
        var error = Assert.Throws<PointCloudWriteException>(() =>
        {
            if (relative == "sub") AtomicFile.Write(path, _ => { });
            else PointCloudFile.Write(path, CloudSamples.Organized());
        });
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
        // Only the folder made above may remain, so the absent "missing" folder must not be
        // created on the way.
        Assert.Equal(["sub.d"], Files());
    }
}
