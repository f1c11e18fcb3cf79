namespace Scanstage.PointClouds.Viewing;

/// <summary>
/// The cloud file the viewer shows: opened once, kept across scene loads, replaced only by a
/// file that opened cleanly (a bad file leaves the previous one in place).
/// </summary>
public sealed class CloudDocument
{
    /// <summary>The file's path as the user gave it, or null before any file opened.</summary>
    public string? Path { get; private set; }

    /// <summary>The opened cloud, or null.</summary>
    public PointCloudReadResult? Result { get; private set; }

    /// <summary>Bumped by every file opened.</summary>
    public int Version { get; private set; }

    public bool IsOpen => Result is not null;

    /// <summary>The files opened last, newest first; every file that opens cleanly goes to its front.</summary>
    public Scanstage.Settings.RecentFiles Recent { get; } = new();

    /// <summary>Reads <paramref name="path"/> and, when it is a readable cloud, makes it the document's.</summary>
    /// <exception cref="PointCloudException">The file cannot be read; its one-line message says why, and the document is unchanged.</exception>
    public void Open(string path)
    {
        var result = PointCloudFile.Read(path);
        Path = path;
        Result = result;
        Version++;
        Recent.Add(path);
    }

    /// <summary>The report's <c>open</c> section: file, points, skipped.</summary>
    public Dictionary<string, object> ToSection() => new(StringComparer.Ordinal)
    {
        ["file"] = Path ?? "",
        ["points"] = Result?.Cloud.Count ?? 0,
        ["skipped"] = Result?.Skipped ?? 0,
    };
}
