using System.Numerics;
using System.Text;
using Scanstage.Engine.Rendering;
using Scanstage.Settings;

namespace Scanstage.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void RecentFilesSurviveASaveAndALoadInOrder()
    {
        string path = Path.Combine(dir, "nested", "scanstage", SettingsFolder.FileName);
        var recent = new RecentFiles();
        recent.Add("/data/a.pcd");
        recent.Add("/data/b \"quoted\" ü.ply");
        SettingsFile.Save(path, recent);

        var loaded = new RecentFiles();
        Assert.Null(SettingsFile.Load(path, loaded));
        Assert.Equal(["/data/b \"quoted\" ü.ply", "/data/a.pcd"], loaded.Paths);
        // Written whole under its own name: no temporary file is left beside it.
        Assert.Equal([SettingsFolder.FileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AMissingFileIsNoSettingsYetAndNoWarning()
    {
        var recent = new RecentFiles();
        Assert.Null(SettingsFile.Load(Path.Combine(dir, "none.json"), recent));
        Assert.Empty(recent.Paths);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"/a.pcd\"]")]
    [InlineData("{\"recent\": \"/a.pcd\"}")]
    [InlineData("")]
    public void ABadFileIsIgnoredWithOneWarning(string text)
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        File.WriteAllText(path, text);
        var recent = new RecentFiles();
        string? warning = SettingsFile.Load(path, recent);
        Assert.NotNull(warning);
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Empty(recent.Paths);
    }

    [Fact]
    public void AnOversizedFileOrAFolderIsRefusedBeforeItIsRead()
    {
        string big = Path.Combine(dir, "big.json");
        File.WriteAllText(big, "{\"recent\": [\"" + new string('a', SettingsFile.MaxBytes) + "\"]}", Encoding.UTF8);
        Assert.NotNull(SettingsFile.Load(big, new RecentFiles()));
        Assert.NotNull(SettingsFile.Load(dir, new RecentFiles()));
    }

    [Fact]
    public void EntriesThatAreNotAbsolutePathsAreDropped()
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        File.WriteAllText(path, "{\"recent\": [\"/a.pcd\", 3, \"relative.pcd\", \"/a.pcd\", \"\", \"/b.ply\"], \"other\": 1}");
        var recent = new RecentFiles();
        Assert.Null(SettingsFile.Load(path, recent));
        Assert.Equal(["/a.pcd", "/b.ply"], recent.Paths);
    }

    [Fact]
    public void RecentFilesKeepTheNewestFirstOnceEachUpToTheCap()
    {
        var recent = new RecentFiles();
        int changes = 0;
        recent.Changed += () => changes++;
        for (int i = 0; i < RecentFiles.Capacity + 3; i++) recent.Add($"/d/f{i}.pcd");
        recent.Add("/d/f5.pcd");

        Assert.Equal(RecentFiles.Capacity, recent.Paths.Count);
        Assert.Equal("/d/f5.pcd", recent.Paths[0]);
        Assert.Equal("/d/f10.pcd", recent.Paths[1]);
        Assert.Equal("/d/f3.pcd", recent.Paths[^1]);
        Assert.Single(recent.Paths, p => p == "/d/f5.pcd");
        Assert.Equal(RecentFiles.Capacity + 4, changes);
    }

    [Theory]
    [InlineData("/tmp/o", "/x", "/home/u", "/tmp/o/settings.json")]
    [InlineData("", "/x", "/home/u", "/x/scanstage/settings.json")]
    [InlineData(null, "relative", "/home/u", "/home/u/.config/scanstage/settings.json")]
    [InlineData("relative", null, "", null)]
    public void TheSettingsFileLivesInTheUsersConfigFolderNeverTheWorkingOne(string? over, string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, SettingsFolder.Resolve(over, xdg, home));
    }

    [Fact]
    public void CameraBookmarksSurviveASaveAndALoadBitForBitBesideTheRecentFiles()
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        var recent = new RecentFiles();
        recent.Add("/data/a.pcd");
        var bookmarks = new CameraBookmarks();
        var street = new CameraBookmark("Kerb \"north\" ü", new Vector3(0.1f, 1e-7f, -123456.78f), Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f)), 17.04f, true);
        Assert.True(bookmarks.Set("Street", 9, street));
        Assert.True(bookmarks.Set("Viewer", 1, street with { Name = "", Orthographic = false }));
        SettingsFile.Save(path, recent, bookmarks);

        var loaded = new CameraBookmarks();
        var loadedRecent = new RecentFiles();
        Assert.Null(SettingsFile.Load(path, loadedRecent, loaded));
        Assert.Equal(["/data/a.pcd"], loadedRecent.Paths);
        Assert.Equal(street, loaded.Get("Street", 9));
        Assert.Equal(street with { Name = CameraBookmarks.DefaultName(1), Orthographic = false }, loaded.Get("Viewer", 1));
        Assert.Null(loaded.Get("Viewer", 2));
        Assert.Equal(["Street", "Viewer"], loaded.Scenes.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void UnusableBookmarksAreLeftOutWithOneWarningAndTheRestLoad()
    {
        string good = "{\"slot\": 3, \"name\": \"ok\", \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}";
        string[] bad =
        [
            "{\"slot\": 0, \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}",
            "{\"slot\": 10, \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}",
            "{\"slot\": 1, \"position\": [1e30, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}",
            "{\"slot\": 1, \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 0], \"orbitDistance\": 5}",
            "{\"slot\": 1, \"position\": [1, 2], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}",
            "{\"slot\": 1, \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": -1}",
            "{\"slot\": \"1\", \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}",
            "\"view\"",
        ];
        string longName = "\\u0007" + new string('n', 5000);
        string text = "{\"recent\": [\"/data/a.pcd\"], \"bookmarks\": {\"Viewer\": [" + good + ", " + string.Join(", ", bad)
            + ", {\"slot\": 4, \"name\": \"" + longName + "\", \"position\": [0, 0, 0], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 1}]"
            + ", \"Street\": 7, \"" + new string('s', 200) + "\": [" + good + "]}}";
        string path = Path.Combine(dir, SettingsFolder.FileName);
        File.WriteAllText(path, text);
        var recent = new RecentFiles();
        var bookmarks = new CameraBookmarks();
        string? warning = SettingsFile.Load(path, recent, bookmarks);
        Assert.NotNull(warning);
        Assert.True(warning.Contains("10 camera bookmarks", StringComparison.Ordinal), warning);
        Assert.Equal(["/data/a.pcd"], recent.Paths);
        Assert.Equal("ok", bookmarks.Get("Viewer", 3)?.Name);
        // A name is cut to its length and shown without control characters.
        Assert.Equal(new string('n', CameraBookmark.MaxNameLength), bookmarks.Get("Viewer", 4)?.Name);
        Assert.Equal(["Viewer"], bookmarks.Scenes);
    }

    [Theory]
    [InlineData("{\"bookmarks\": []}")]
    [InlineData("{\"bookmarks\": \"Viewer\"}")]
    public void BookmarksThatAreNoObjectAreLeftOutAndTheRecentFilesStay(string text)
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        File.WriteAllText(path, text.Replace("{", "{\"recent\": [\"/data/b.pcd\"], ", StringComparison.Ordinal));
        var recent = new RecentFiles();
        var bookmarks = new CameraBookmarks();
        Assert.NotNull(SettingsFile.Load(path, recent, bookmarks));
        Assert.Equal(["/data/b.pcd"], recent.Paths);
        Assert.Empty(bookmarks.Scenes);
    }
}
