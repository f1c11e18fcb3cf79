using System.Text;
using System.Text.Json;
using Scanstage.Engine.Files;
using Scanstage.PointClouds;

namespace Scanstage.Settings;

/// <summary>
/// The user's settings file: <c>{"recent": ["/path/a.pcd", …]}</c>. Read bounded (a regular file
/// of at most <see cref="MaxBytes"/>); a file that cannot be read is ignored with one warning, so a
/// broken settings file never keeps the program from starting. Written through the atomic path.
/// </summary>
public static class SettingsFile
{
    public const int MaxBytes = 64 << 10;

    /// <summary>
    /// Fills <paramref name="recent"/> from the file at <paramref name="path"/>; a missing file is
    /// no settings yet. Returns the one warning for a file that is there but unusable, else null.
    /// </summary>
    public static string? Load(string path, RecentFiles recent)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(recent);
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            string text = RegularFile.ReadAllText(path, MaxBytes);
            using var json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (json.RootElement.ValueKind != JsonValueKind.Object) return Ignored(path, "it is not a JSON object");
            var loaded = new List<string>();
            if (json.RootElement.TryGetProperty("recent", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) return Ignored(path, "\"recent\" is not a list");
                foreach (var item in list.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.String && item.GetString() is string p && Path.IsPathFullyQualified(p)) loaded.Add(p);
            }
            recent.Load(loaded);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Ignored(path, e.Message);
        }
    }

    /// <summary>Writes <paramref name="recent"/> to <paramref name="path"/>, making its folder first.</summary>
    /// <exception cref="PointCloudWriteException">The folder or the file could not be written.</exception>
    public static void Save(string path, RecentFiles recent)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(recent);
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
            foreach (var p in recent.Paths) writer.WriteStringValue(p);
            writer.WriteEndArray();
            writer.WriteEndObject();
            writer.Flush();
            stream.Write(Encoding.UTF8.GetBytes("\n"));
        });
    }

    private static string Ignored(string path, string why) => $"Settings file '{path}' ignored: {why}.";
}
