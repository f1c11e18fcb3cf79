/*
 * Checks how recent files, panel layouts and camera bookmarks are saved to and loaded from one
 * JSON settings file, and where that file lives. Most tests save a store or write raw text, load
 * it into a fresh store and compare the contents. Load returns null when there is nothing to
 * report and a warning string otherwise, so both the return value and what reached the store are
 * checked. The three kinds of setting treat bad input differently: a misshapen layout rejects the
 * whole file, while bad bookmarks cost only themselves.
 */
using System.Numerics;
using System.Text;
using Scanstage.Engine.Rendering;
using Scanstage.Settings;

namespace Scanstage.Tests.Settings;

/// <summary>
/// xUnit creates a new instance for each test and disposes it afterwards, so each test has its own
/// temporary folder and may reuse the same file name.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void RecentFilesSurviveASaveAndALoadInOrder()
    {
        // The nested folders don't exist yet, so Save has to create them.
        string path = Path.Combine(dir, "nested", "scanstage", SettingsFolder.FileName);
        var recent = new RecentFiles();
        recent.Add("/data/a.pcd");
        recent.Add("/data/b \"quoted\" ü.ply");
        SettingsFile.Save(path, new SettingsStore(recent));

        var loaded = new RecentFiles();
        Assert.Null(SettingsFile.Load(path, new SettingsStore(loaded)));
        // The newest comes first, the reverse of the order of the Add calls. The quotes and the
        // non-ASCII letter must survive JSON escaping.
        Assert.Equal(["/data/b \"quoted\" ü.ply", "/data/a.pcd"], loaded.Paths);
        // Written whole under its own name: no temporary file is left beside it.
        Assert.Equal([SettingsFolder.FileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AMissingFileIsNoSettingsYetAndNoWarning()
    {
        var recent = new RecentFiles();
        Assert.Null(SettingsFile.Load(Path.Combine(dir, "none.json"), new SettingsStore(recent)));
        Assert.Empty(recent.Paths);
    }

    /// <summary>
    /// The cases are broken JSON, an array as the root, a string where the recent list belongs, and
    /// an empty file. Unlike a missing file, an empty one draws a warning.
    /// </summary>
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
        string? warning = SettingsFile.Load(path, new SettingsStore(recent));
        Assert.NotNull(warning);
        // The warning has to name the file, so that a user can find it.
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Empty(recent.Paths);
    }

    [Fact]
    public void AnOversizedFileOrAFolderIsRefusedBeforeItIsRead()
    {
        string big = Path.Combine(dir, "big.json");
        // The run of letters alone is MaxBytes long, so the JSON around it takes the file over the
        // cap.
        File.WriteAllText(big, "{\"recent\": [\"" + new string('a', SettingsFile.MaxBytes) + "\"]}", Encoding.UTF8);
        Assert.NotNull(SettingsFile.Load(big, new SettingsStore()));
        Assert.NotNull(SettingsFile.Load(dir, new SettingsStore()));
    }

    /// <summary>
    /// Ties the caps on counts and lengths to SettingsFile.MaxBytes: raising one of them can make
    /// Save write a file that Load then refuses. Name starts each string with its index, to keep
    /// entries distinct, and pads it to the exact maximum length.
    /// </summary>
    [Fact]
    public void AStoreFilledToEveryCapWithTheLongestEscapesFitsTheReadCapAndComesBackWhole()
    {
        // '\u0001' and 'é' are each written as a six-byte escape, the most a character can cost.
        static string Name(int length, char fill, int i) => (i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-").PadRight(length, fill);
        var store = new SettingsStore();
        // Adding from the highest index down leaves entry 0 newest. The slash takes one character,
        // so each path is exactly MaxPathLength long and still accepted.
        for (int i = RecentFiles.Capacity - 1; i >= 0; i--) store.Recent.Add("/" + Name(RecentFiles.MaxPathLength - 1, 'é', i));
        var layouts = new Dictionary<string, PanelSpot[]>();
        for (int scene = 0; scene < PanelLayouts.MaxScenes; scene++)
        {
            // Coordinates with a sign and many digits make each number's text long, while width
            // and height stay positive, as a zero width would have the panel dropped.
            var spots = Enumerable.Range(0, PanelLayouts.MaxPanels)
                .Select(i => new PanelSpot(Name(PanelLayouts.MaxNameLength, '\u0001', i), -99_999.9f, -12_345.6f, 99_999.9f, 0.1f, true, true)).ToArray();
            string name = Name(PanelLayouts.MaxNameLength, '\u0001', scene);
            Assert.True(store.Layouts.Set(name, spots));
            layouts[name] = spots;
        }
        // These floats need many digits or an exponent, which lengthens the file and also tests
        // exact recovery. The empty name is replaced for each slot below.
        var view = new CameraBookmark("", new Vector3(-999_999.9f, 1.17549435e-38f, -3.4e-7f), Quaternion.Normalize(new Quaternion(-0.1234567f, 0.7654321f, -0.2345678f, 0.5f)), 999_999.9f, true);
        for (int scene = 0; scene < CameraBookmarks.MaxScenes; scene++)
            for (int slot = 1; slot <= CameraBookmarks.Slots; slot++)
                Assert.True(store.Bookmarks.Set(Name(CameraBookmarks.MaxSceneName, 'é', scene), slot, view with { Name = Name(CameraBookmark.MaxNameLength, 'é', slot) }));
        string path = Path.Combine(dir, SettingsFolder.FileName);
        SettingsFile.Save(path, store);

        // The worst case must fit the limit that Load enforces; the comparisons after it show that
        // nothing was cut or dropped on the way.
        Assert.InRange(new FileInfo(path).Length, 1, SettingsFile.MaxBytes);
        var loaded = new SettingsStore();
        Assert.Null(SettingsFile.Load(path, loaded));
        Assert.Equal(store.Recent.Paths, loaded.Recent.Paths);
        Assert.Equal(RecentFiles.Capacity, loaded.Recent.Paths.Count);
        Assert.Equal(PanelLayouts.MaxScenes, loaded.Layouts.Scenes.Count());
        // Compares the panels element by element, so their order must survive too.
        foreach (var (name, spots) in layouts) Assert.Equal(spots, loaded.Layouts.Of(name));
        Assert.Equal(CameraBookmarks.MaxScenes, loaded.Bookmarks.Scenes.Count());
        foreach (string scene in store.Bookmarks.Scenes)
            for (int slot = 1; slot <= CameraBookmarks.Slots; slot++)
                Assert.Equal(store.Bookmarks.Get(scene, slot), loaded.Bookmarks.Get(scene, slot));
    }

    [Fact]
    public void APathLongerThanAnyPlatformOpensIsNotKept()
    {
        // One character over the limit, counting the slash.
        string tooLong = "/" + new string('a', RecentFiles.MaxPathLength);
        var recent = new RecentFiles();
        recent.Add("/data/a.pcd");
        recent.Add(tooLong);
        Assert.Equal(["/data/a.pcd"], recent.Paths);
        // Load replaces the list instead of adding to it: the earlier a.pcd is gone, and the
        // overlong path is filtered here just as in Add.
        recent.Load([tooLong, "/data/b.pcd"]);
        Assert.Equal(["/data/b.pcd"], recent.Paths);
    }

    [Fact]
    public void EntriesThatAreNotAbsolutePathsAreDropped()
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        // The number, the relative path, the empty string and the repeat are dropped without a
        // warning, and the unknown key is ignored. The survivors keep the file's order, so the
        // first entry is the newest.
        File.WriteAllText(path, "{\"recent\": [\"/a.pcd\", 3, \"relative.pcd\", \"/a.pcd\", \"\", \"/b.ply\"], \"other\": 1}");
        var recent = new RecentFiles();
        Assert.Null(SettingsFile.Load(path, new SettingsStore(recent)));
        Assert.Equal(["/a.pcd", "/b.ply"], recent.Paths);
    }

    [Fact]
    public void RecentFilesKeepTheNewestFirstOnceEachUpToTheCap()
    {
        var recent = new RecentFiles();
        int changes = 0;
        recent.Changed += () => changes++;
        // The literal names below assume a capacity of 8. Adding f0 to f10 leaves f10 down to f3,
        // and adding f5 again moves it to the front without pushing f3 out. A different capacity
        // needs different names.
        for (int i = 0; i < RecentFiles.Capacity + 3; i++) recent.Add($"/d/f{i}.pcd");
        recent.Add("/d/f5.pcd");

        Assert.Equal(RecentFiles.Capacity, recent.Paths.Count);
        Assert.Equal("/d/f5.pcd", recent.Paths[0]);
        Assert.Equal("/d/f10.pcd", recent.Paths[1]);
        Assert.Equal("/d/f3.pcd", recent.Paths[^1]);
        Assert.Single(recent.Paths, p => p == "/d/f5.pcd");
        // One notification per Add: Capacity + 3 from the loop and one for the repeated path,
        // which changes only the order.
        Assert.Equal(RecentFiles.Capacity + 4, changes);
    }

    [Fact]
    public void PanelLayoutsSurviveASaveAndALoadBesideTheRecentFiles()
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        var store = new SettingsStore();
        store.Recent.Add("/data/a.pcd");
        // The two panels carry opposite flags, so a flag that was lost or fixed at one value would
        // show.
        PanelSpot[] viewer = [new("View##View Panel", 912.5f, 40f, 220f, 31f, true, true), new("Measure##Measure Panel", 400f, 600f, 300f, 120f, false, false)];
        store.Layouts.Set("Viewer", viewer);
        store.Layouts.Set("Street \"quoted\" ü", [new("Street##Street Panel", 0f, 0f, 260f, 140f, false, true)]);
        SettingsFile.Save(path, store);

        var loaded = new SettingsStore();
        Assert.Null(SettingsFile.Load(path, loaded));
        Assert.Equal(["/data/a.pcd"], loaded.Recent.Paths);
        Assert.Equal(viewer, loaded.Layouts.Of("Viewer"));
        Assert.Single(loaded.Layouts.Of("Street \"quoted\" ü"));
        // A scene with no stored layout gives an empty list, not null.
        Assert.Empty(loaded.Layouts.Of("Gimbal"));
    }

    /// <summary>
    /// The layout is an array, a scene holds an object instead of a list, the layout is a string
    /// beside a valid recent list, and the last text lacks its final brace.
    /// </summary>
    [Theory]
    [InlineData("{\"layout\": [1, 2]}")]
    [InlineData("{\"layout\": {\"Viewer\": {\"id\": \"a\"}}}")]
    [InlineData("{\"recent\": [\"/a.pcd\"], \"layout\": \"top left\"}")]
    [InlineData("{\"layout\": {\"Viewer\": [{\"id\": \"a\", \"x\": 1, \"y\": 1, \"width\": 9, \"height\": 9}]}")]
    public void ALayoutOfTheWrongShapeIgnoresTheFileWithOneWarning(string text)
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        File.WriteAllText(path, text);
        var store = new SettingsStore();
        // Put in beforehand to show that a rejected file leaves the store's existing layout alone.
        store.Layouts.Set("Viewer", [new("kept", 1f, 1f, 10f, 10f, false, true)]);
        Assert.NotNull(SettingsFile.Load(path, store));
        // Holds even for the case with a valid recent list: nothing from a rejected file is
        // applied.
        Assert.Empty(store.Recent.Paths);
        Assert.Single(store.Layouts.Of("Viewer"));
    }

    [Fact]
    public void HostileLayoutEntriesAreLeftOutOneByOne()
    {
        string path = Path.Combine(dir, SettingsFolder.FileName);
        string huge = new('x', PanelLayouts.MaxNameLength + 1);
        // One usable panel, then a repeated id, an out-of-range position, a zero width, an
        // overlong id, a numeric id, a coordinate given as text and an entry that is no object.
        var spots = new List<string>
        {
            "{\"id\": \"good\", \"x\": 10, \"y\": 20, \"width\": 200, \"height\": 100, \"collapsed\": true, \"moved\": true}",
            "{\"id\": \"good\", \"x\": 99, \"y\": 99, \"width\": 200, \"height\": 100}",
            "{\"id\": \"far\", \"x\": 1e30, \"y\": 0, \"width\": 200, \"height\": 100}",
            "{\"id\": \"flat\", \"x\": 0, \"y\": 0, \"width\": 0, \"height\": 100}",
            "{\"id\": \"" + huge + "\", \"x\": 0, \"y\": 0, \"width\": 9, \"height\": 9}",
            "{\"id\": 7, \"x\": 0, \"y\": 0, \"width\": 9, \"height\": 9}",
            "{\"id\": \"text\", \"x\": \"0\", \"y\": 0, \"width\": 9, \"height\": 9}",
            "\"not an object\"",
        };
        // Ten more valid panels than the cap allows, so the list must be cut even after the bad
        // entries are gone.
        for (int i = 0; i < PanelLayouts.MaxPanels + 10; i++)
            spots.Add($"{{\"id\": \"p{i}\", \"x\": 0, \"y\": 0, \"width\": 9, \"height\": 9}}");
        var scenes = new List<string> { "\"Viewer\": [" + string.Join(", ", spots) + "]" };
        // Scenes with no panels are not kept, however many there are, and Viewer still loads
        // beside them.
        for (int i = 0; i < PanelLayouts.MaxScenes + 5; i++) scenes.Add($"\"S{i}\": []");
        scenes.Add($"\"{huge}\": [{spots[0]}]");
        File.WriteAllText(path, "{\"layout\": {" + string.Join(", ", scenes) + "}}");

        var store = new SettingsStore();
        // Panels dropped one by one raise no warning, unlike dropped bookmarks.
        Assert.Null(SettingsFile.Load(path, store));
        var viewer = store.Layouts.Of("Viewer");
        // The first entry with a given id wins; the later one at 99, 99 is discarded.
        Assert.Equal(new PanelSpot("good", 10f, 20f, 200f, 100f, true, true), viewer[0]);
        Assert.Equal(PanelLayouts.MaxPanels, viewer.Count);
        Assert.DoesNotContain(viewer, s => s.Id is "far" or "flat" or "text" || s.Id.Length > PanelLayouts.MaxNameLength);
        Assert.Equal(["Viewer"], store.Layouts.Scenes);
    }

    /// <summary>
    /// An absolute override is used as the folder itself. Otherwise an absolute second path gets a
    /// scanstage subfolder, and failing that the home folder gets .config/scanstage. Empty and
    /// relative values are passed over, and null means no usable location.
    /// </summary>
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
        // Values such as 1e-7 and -123456.78 come back equal only if the text keeps each float's
        // full precision.
        var street = new CameraBookmark("Kerb \"north\" ü", new Vector3(0.1f, 1e-7f, -123456.78f), Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f)), 17.04f, true);
        Assert.True(bookmarks.Set("Street", 9, street));
        Assert.True(bookmarks.Set("Viewer", 1, street with { Name = "", Orthographic = false }));
        SettingsFile.Save(path, new SettingsStore(recent, bookmarks));

        var loaded = new CameraBookmarks();
        var loadedRecent = new RecentFiles();
        Assert.Null(SettingsFile.Load(path, new SettingsStore(loadedRecent, loaded)));
        Assert.Equal(["/data/a.pcd"], loadedRecent.Paths);
        Assert.Equal(street, loaded.Get("Street", 9));
        // An empty name comes back as the slot's default name, so this bookmark is deliberately
        // not equal to what was passed to Set.
        Assert.Equal(street with { Name = CameraBookmarks.DefaultName(1), Orthographic = false }, loaded.Get("Viewer", 1));
        Assert.Null(loaded.Get("Viewer", 2));
        Assert.Equal(["Street", "Viewer"], loaded.Scenes.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void UnusableBookmarksAreLeftOutWithOneWarningAndTheRestLoad()
    {
        string good = "{\"slot\": 3, \"name\": \"ok\", \"position\": [1, 2, 3], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 5}";
        // In order: slot below 1, slot above 9, position out of range, all-zero rotation, two
        // coordinates instead of three, negative orbit distance, slot given as text, and an entry
        // that is no object.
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
        // The doubled backslash puts a JSON escape in the file, so the control character exists
        // only once the text is parsed.
        string longName = "\\u0007" + new string('n', 5000);
        string text = "{\"recent\": [\"/data/a.pcd\"], \"bookmarks\": {\"Viewer\": [" + good + ", " + string.Join(", ", bad)
            + ", {\"slot\": 4, \"name\": \"" + longName + "\", \"position\": [0, 0, 0], \"rotation\": [0, 0, 0, 1], \"orbitDistance\": 1}]"
            + ", \"Street\": 7, \"" + new string('s', 200) + "\": [" + good + "]}}";
        string path = Path.Combine(dir, SettingsFolder.FileName);
        File.WriteAllText(path, text);
        var recent = new RecentFiles();
        var bookmarks = new CameraBookmarks();
        string? warning = SettingsFile.Load(path, new SettingsStore(recent, bookmarks));
        Assert.NotNull(warning);
        // The eight bad entries, the Street value that is no list and the single bookmark under
        // the overlong scene name make ten. The overlong bookmark name is shortened, not counted.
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
        // Each case has a single opening brace, so the replacement inserts the recent list once,
        // at the front of the root object.
        File.WriteAllText(path, text.Replace("{", "{\"recent\": [\"/data/b.pcd\"], ", StringComparison.Ordinal));
        var recent = new RecentFiles();
        var bookmarks = new CameraBookmarks();
        Assert.NotNull(SettingsFile.Load(path, new SettingsStore(recent, bookmarks)));
        // The recent files load despite the warning, whereas a misshapen layout would have
        // discarded them.
        Assert.Equal(["/data/b.pcd"], recent.Paths);
        Assert.Empty(bookmarks.Scenes);
    }
}
