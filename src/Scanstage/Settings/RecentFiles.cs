namespace Scanstage.Settings;

/// <summary>
/// The files opened last, newest first, each once, at most <see cref="Capacity"/>. Paths are
/// kept whole so an entry still opens after the working directory changes.
/// </summary>
public sealed class RecentFiles
{
    public const int Capacity = 8;

    /// <summary>Longest path kept, in characters: the longest any platform opens (Windows' long-path limit).</summary>
    public const int MaxPathLength = 32_767;

    private readonly List<string> paths = new();

    /// <summary>Raised after the list changed, so its owner can save it.</summary>
    public event Action? Changed;

    /// <summary>Newest first.</summary>
    public IReadOnlyList<string> Paths => paths;

    /// <summary>Puts <paramref name="path"/> first (moving it there when it was already listed) and drops the oldest beyond the cap.</summary>
    public void Add(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        // Past what the settings file is sized for; no file that long could be opened again anyway.
        if (full.Length > MaxPathLength) return;
        paths.Remove(full);
        paths.Insert(0, full);
        if (paths.Count > Capacity) paths.RemoveRange(Capacity, paths.Count - Capacity);
        Changed?.Invoke();
    }

    /// <summary>Replaces the list with <paramref name="loaded"/> (newest first), without raising <see cref="Changed"/>; blanks and repeats are left out.</summary>
    public void Load(IEnumerable<string> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        paths.Clear();
        foreach (var p in loaded)
        {
            if (paths.Count == Capacity) break;
            if (string.IsNullOrWhiteSpace(p) || p.Length > MaxPathLength || p.Contains('\0', StringComparison.Ordinal) || paths.Contains(p)) continue;
            paths.Add(p);
        }
    }
}
