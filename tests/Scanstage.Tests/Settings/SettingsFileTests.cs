using System.Text;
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
}
