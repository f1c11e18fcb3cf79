/*
 * Lists a temporary folder of made-up files and folders and checks which entries come back, in
 * what order, and how a missing folder is reported.
 */
using Scanstage.Browsing;

namespace Scanstage.Tests.Browsing;

public sealed class FolderListingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-listing-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void FoldersComeFirstThenOnlyCloudFilesEachByName()
    {
        // The names cover an upper-case extension, a cloud extension that is not last, and a
        // leading dot.
        foreach (var f in new[] { "b.PLY", "a.pcd", "notes.txt", "scan.pcd.bak", ".hidden.pcd" }) File.WriteAllText(Path.Combine(dir, f), "");
        Directory.CreateDirectory(Path.Combine(dir, "zeta"));
        Directory.CreateDirectory(Path.Combine(dir, "Alpha"));
        Directory.CreateDirectory(Path.Combine(dir, ".git"));

        var entries = FolderListing.List(dir, out string? error);

        Assert.Null(error);
        Assert.Equal(["Alpha", "zeta", "a.pcd", "b.PLY"], entries.Select(e => e.Name));
        Assert.Equal([true, true, false, false], entries.Select(e => e.IsFolder));
        Assert.Equal(Path.Combine(dir, "a.pcd"), entries[2].FullPath);
    }

    [Fact]
    public void AFolderThatIsGoneListsNothingAndSaysWhy()
    {
        // The path was never created; the reason comes back through error, not as an exception.
        var entries = FolderListing.List(Path.Combine(dir, "gone"), out string? error);
        Assert.Empty(entries);
        Assert.NotNull(error);
    }
}
