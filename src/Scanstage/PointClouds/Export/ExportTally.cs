namespace Scanstage.PointClouds.Export;

/// <summary>What a run has written: files, points and bytes, for the report's <c>export</c> section.</summary>
public sealed class ExportTally
{
    public int Files { get; private set; }
    public long Points { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>The path of the latest file written, or empty.</summary>
    public string LastPath { get; private set; } = "";

    public void Add(string path, long points, long bytes)
    {
        Files++;
        Points += points;
        Bytes += bytes;
        LastPath = path;
    }

    public Dictionary<string, object> ToSection() => new(StringComparer.Ordinal)
    {
        ["files"] = Files,
        ["points"] = Points,
        ["bytes"] = Bytes,
        ["lastPath"] = LastPath,
    };
}
