using System.Numerics;
using System.Text;
using System.Text.Json;
using Scanstage.Engine.Files;
using Scanstage.Engine.Rendering;
using Scanstage.PointClouds;

namespace Scanstage.Settings;

/// <summary>
/// The user's settings file: <c>{"recent": ["/path/a.pcd", …], "layout": {"Viewer": [{"id": …,
/// "x": …, "y": …, "width": …, "height": …, "collapsed": …, "moved": …}, …], …}, "bookmarks":
/// {"Viewer": [{"slot": 1, "name": …, "position": [x, y, z], "rotation": [x, y, z, w],
/// "orbitDistance": d, "orthographic": false}, …], …}}</c> (scene axes), the one
/// reader and writer of <see cref="SettingsStore"/>. Read bounded (a regular file
/// of at most <see cref="MaxBytes"/>); a file that cannot be read is ignored with one warning, so a
/// broken settings file never keeps the program from starting. Written through the atomic path.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// The most <see cref="Save"/> can write with every store filled to its caps, every character
    /// written as a six-byte escape and generous room for keys, numbers, indents and line breaks,
    /// so a file the program wrote itself is never refused as too big (about 6 MB).
    /// </summary>
    public const int MaxBytes = 1024
        + RecentFiles.Capacity * (RecentFiles.MaxPathLength * EscapedChar + 64)
        + PanelLayouts.MaxScenes * (PanelLayouts.MaxNameLength * EscapedChar + 64 + PanelLayouts.MaxPanels * (PanelLayouts.MaxNameLength * EscapedChar + 512))
        + CameraBookmarks.MaxScenes * (CameraBookmarks.MaxSceneName * EscapedChar + 64 + CameraBookmarks.Slots * (CameraBookmark.MaxNameLength * EscapedChar + 1024));

    // A character the writer escapes (\uXXXX; a pair of surrogates is two of them) is the longest one can get.
    private const int EscapedChar = 6;

    /// <summary>
    /// Fills <paramref name="store"/> from the file at <paramref name="path"/>; a missing file is
    /// no settings yet. Returns the one warning for a file that is there but unusable (then
    /// nothing of it is taken), else null. Entries that make no sense are left out one by one.
    /// </summary>
    public static string? Load(string path, SettingsStore store)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(store);
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            string text = RegularFile.ReadAllText(path, MaxBytes);
            using var json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Ignored(path, "it is not a JSON object");
            var loaded = new List<string>();
            if (root.TryGetProperty("recent", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) return Ignored(path, "\"recent\" is not a list");
                foreach (var item in list.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.String && item.GetString() is string p && Path.IsPathFullyQualified(p)) loaded.Add(p);
            }
            var layouts = new List<(string Scene, List<PanelSpot> Spots)>();
            if (root.TryGetProperty("layout", out var layout) && ReadLayouts(layout, layouts) is string bad) return Ignored(path, bad);
            store.Recent.Load(loaded);
            store.Layouts.Clear();
            foreach (var (scene, spots) in layouts) store.Layouts.Set(scene, spots);
            store.Bookmarks.Clear();
            if (!root.TryGetProperty("bookmarks", out var saved)) return null;
            // Bookmarks the file garbles cost those bookmarks, not the rest of the settings.
            if (saved.ValueKind != JsonValueKind.Object) return BookmarksLeftOut(path, "\"bookmarks\" is not an object");
            int refused = LoadBookmarks(saved, store.Bookmarks);
            return refused == 0 ? null : BookmarksLeftOut(path, $"{refused} camera bookmark{(refused == 1 ? " is" : "s are")} not usable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Ignored(path, e.Message);
        }
    }

    private static string? ReadLayouts(JsonElement layout, List<(string, List<PanelSpot>)> into)
    {
        if (layout.ValueKind != JsonValueKind.Object) return "\"layout\" is not an object";
        foreach (var scene in layout.EnumerateObject())
        {
            if (scene.Value.ValueKind != JsonValueKind.Array) return "a scene's layout is not a list";
            // The file's size bounds the work; the store keeps within its own caps.
            var spots = new List<PanelSpot>();
            foreach (var item in scene.Value.EnumerateArray())
                if (ReadSpot(item) is PanelSpot s) spots.Add(s);
            into.Add((scene.Name, spots));
        }
        return null;
    }

    private static PanelSpot? ReadSpot(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
        if (!Number(e, "x", out float x) || !Number(e, "y", out float y) || !Number(e, "width", out float w) || !Number(e, "height", out float h)) return null;
        var spot = new PanelSpot(id.GetString()!, x, y, w, h, Flag(e, "collapsed"), Flag(e, "moved"));
        return PanelLayouts.IsValid(spot) ? spot : null;
    }

    private static bool Number(JsonElement e, string name, out float value)
    {
        value = 0f;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value);
    }

    private static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>Writes <paramref name="store"/> to <paramref name="path"/>, making its folder first.</summary>
    /// <exception cref="PointCloudWriteException">The folder or the file could not be written.</exception>
    public static void Save(string path, SettingsStore store)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is string folder) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PointCloudWriteException($"Cannot write '{path}': {e.Message}", e);
        }
        AtomicFile.Write(path, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            writer.WriteStartObject();
            writer.WriteStartArray("recent");
            foreach (var p in store.Recent.Paths) writer.WriteStringValue(p);
            writer.WriteEndArray();
            WriteLayouts(writer, store.Layouts);
            WriteBookmarks(writer, store.Bookmarks);
            writer.WriteEndObject();
            writer.Flush();
            stream.Write(Encoding.UTF8.GetBytes("\n"));
        });
    }

    private static void WriteLayouts(Utf8JsonWriter writer, PanelLayouts layouts)
    {
        writer.WriteStartObject("layout");
        foreach (var scene in layouts.Scenes)
        {
            writer.WriteStartArray(scene);
            foreach (var s in layouts.Of(scene))
            {
                writer.WriteStartObject();
                writer.WriteString("id", s.Id);
                writer.WriteNumber("x", MathF.Round(s.X, 1));
                writer.WriteNumber("y", MathF.Round(s.Y, 1));
                writer.WriteNumber("width", MathF.Round(s.Width, 1));
                writer.WriteNumber("height", MathF.Round(s.Height, 1));
                writer.WriteBoolean("collapsed", s.Collapsed);
                writer.WriteBoolean("moved", s.Moved);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    private static string Ignored(string path, string why) => $"Settings file '{path}' ignored: {why}.";

    private static string BookmarksLeftOut(string path, string why) => $"Settings file '{path}': {why}; the camera bookmarks it names there are left out.";

    // Each entry is checked on its own: one a hand edit broke costs that bookmark, not the rest.
    private static int LoadBookmarks(JsonElement saved, CameraBookmarks bookmarks)
    {
        int refused = 0;
        foreach (var scene in saved.EnumerateObject())
        {
            if (scene.Value.ValueKind != JsonValueKind.Array)
            {
                refused++;
                continue;
            }
            foreach (var item in scene.Value.EnumerateArray())
                if (!(TryRead(item, out int slot, out var bookmark) && bookmarks.Load(scene.Name, slot, bookmark))) refused++;
        }
        return refused;
    }

    private static bool TryRead(JsonElement item, out int slot, out CameraBookmark bookmark)
    {
        slot = 0;
        bookmark = default;
        if (item.ValueKind != JsonValueKind.Object) return false;
        if (!item.TryGetProperty("slot", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out slot)) return false;
        string name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        if (!Floats(item, "position", 3, out var p) || !Floats(item, "rotation", 4, out var r)) return false;
        if (!item.TryGetProperty("orbitDistance", out var d) || d.ValueKind != JsonValueKind.Number || !d.TryGetSingle(out float distance)) return false;
        bool parallel = item.TryGetProperty("orthographic", out var o) && o.ValueKind == JsonValueKind.True;
        bookmark = new CameraBookmark(name, new Vector3(p[0], p[1], p[2]), new Quaternion(r[0], r[1], r[2], r[3]), distance, parallel);
        return bookmark.IsUsable;
    }

    private static bool Floats(JsonElement item, string name, int count, out float[] values)
    {
        values = new float[count];
        if (!item.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != count) return false;
        int i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out values[i])) return false;
            i++;
        }
        return true;
    }

    private static void WriteBookmarks(Utf8JsonWriter writer, CameraBookmarks bookmarks)
    {
        writer.WriteStartObject("bookmarks");
        foreach (var scene in bookmarks.Scenes)
        {
            writer.WriteStartArray(scene);
            for (int slot = 1; slot <= CameraBookmarks.Slots; slot++)
            {
                if (bookmarks.Get(scene, slot) is not CameraBookmark b) continue;
                writer.WriteStartObject();
                writer.WriteNumber("slot", slot);
                writer.WriteString("name", b.Name);
                WriteFloats(writer, "position", b.Position.X, b.Position.Y, b.Position.Z);
                WriteFloats(writer, "rotation", b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
                writer.WriteNumber("orbitDistance", b.OrbitDistance);
                writer.WriteBoolean("orthographic", b.Orthographic);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter writer, string name, params float[] values)
    {
        writer.WriteStartArray(name);
        // Shortest round-trip digits: a view read back is the view saved, bit for bit.
        foreach (float v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}
