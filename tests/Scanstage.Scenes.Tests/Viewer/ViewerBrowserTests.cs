/*
 * Checks how the viewer finds and requests cloud files: the browser's folder listing, the recent
 * list and what a failed open leaves behind. Test files are written to a temporary folder that
 * belongs to one test instance and is deleted in Dispose. Where a scene is needed, the document is
 * opened first and passed to Start, because the expected folder and recent buttons come from what
 * it has opened. Choosing a file only leaves a request, which the tests collect with TakeRequest.
 */
using Scanstage.Browsing;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Viewer;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Viewer;

public sealed class ViewerBrowserTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-browser-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes a one-point cloud and creates the folders in its name first, so "scans/a.ply" also
    /// makes the subfolder.
    /// </summary>
    private string Cloud(string name)
    {
        string path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PointCloudFile.Write(path, PointCloudData.Unorganized([new CloudPoint(1f, 2f, 3f, 0f, 0, 0f)]));
        return path;
    }

    private static Scene Start(CloudDocument document) =>
        SceneHost.Start(m => SceneRegistry.RegisterAll(m, document), SceneRegistry.Viewer, steps: 2).Scene;

    /// <summary>
    /// Single throws unless exactly one button bears the label, so a duplicate label fails the test
    /// instead of clicking an arbitrary one.
    /// </summary>
    private static Button ButtonLabelled(Scene scene, string label) =>
        scene.FindComponents<Button>().Single(b => b.label == label);

    [Fact]
    public void OpenShowsTheFolderOfTheFileShownWithItsFoldersAndCloudFilesOnly()
    {
        string first = Cloud("room.pcd");
        Cloud("scans/a.ply");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "");
        var document = new CloudDocument();
        document.Open(first);
        var scene = Start(document);
        var browser = scene.FindComponent<CloudFileBrowser>()!;
        Assert.False(browser.IsShown);

        ButtonLabelled(scene, ViewerPanel.OpenLabel).Click();

        Assert.True(browser.IsShown);
        Assert.Equal(dir, browser.Folder);
        Assert.Equal(["scans", "room.pcd"], browser.Entries.Select(e => e.Name));

        browser.Choose(browser.Entries[0]);
        Assert.Equal(["a.ply"], browser.Entries.Select(e => e.Name));
        browser.Up();
        Assert.Equal(dir, browser.Folder);

        browser.Choose(browser.Entries[1]);
        Assert.False(browser.IsShown);
        // The request is handed over once: the first call returns the path and uses it up, so the
        // second gives null.
        Assert.Equal(first, browser.TakeRequest());
        Assert.Null(browser.TakeRequest());
    }

    [Fact]
    public void TheRecentListShowsTheFilesOpenedNewestFirstAndEachAsksForItsFile()
    {
        string a = Cloud("a.pcd"), b = Cloud("b.pcd");
        var document = new CloudDocument();
        document.Open(a);
        document.Open(b);
        var scene = Start(document);

        var buttons = scene.FindComponents<Button>().Select(x => x.label).ToList();
        int recent = buttons.IndexOf("b.pcd");
        Assert.True(recent >= 0);
        Assert.Equal("a.pcd", buttons[recent + 1]);

        ButtonLabelled(scene, "a.pcd").Click();
        Assert.Equal(a, scene.FindComponent<CloudFileBrowser>()!.TakeRequest());
    }

    [Fact]
    public void AFileThatFailsToOpenStaysOffTheRecentList()
    {
        string bad = Path.Combine(dir, "bad.pcd");
        File.WriteAllText(bad, "not a cloud");
        var document = new CloudDocument();
        Assert.ThrowsAny<PointCloudException>(() => document.Open(bad));
        Assert.Empty(document.Recent.Paths);
    }
}
