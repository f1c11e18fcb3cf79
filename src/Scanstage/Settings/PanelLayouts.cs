namespace Scanstage.Settings;

/// <summary>
/// The panel layout the user left in each scene, by scene name. Bounded, since it is read back
/// from a file anyone may edit: at most <see cref="MaxScenes"/> scenes of
/// <see cref="MaxPanels"/> panels, names and ids cut to a length, only finite coordinates.
/// </summary>
public sealed class PanelLayouts
{
    public const int MaxScenes = 32;
    public const int MaxPanels = 64;
    public const int MaxNameLength = 200;
    /// <summary>Far past any screen; a coordinate beyond it is not a place anyone left a panel.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>The entry that keeps the program's own windows (the log, the file browser), which every scene shares.</summary>
    public const string ProgramWindows = "(program windows)";

    private readonly Dictionary<string, PanelSpot[]> scenes = new(StringComparer.Ordinal);

    /// <summary>The scenes that have a layout kept.</summary>
    public IEnumerable<string> Scenes => scenes.Keys;

    /// <summary>The layout kept for <paramref name="scene"/>, empty when there is none.</summary>
    public IReadOnlyList<PanelSpot> Of(string scene) => scenes.TryGetValue(scene, out var spots) ? spots : [];

    /// <summary>
    /// Keeps <paramref name="spots"/> as the layout of <paramref name="scene"/>, leaving out what
    /// <see cref="IsValid"/> refuses and repeats of an id. Returns whether the kept layout changed.
    /// </summary>
    public bool Set(string scene, IEnumerable<PanelSpot> spots)
    {
        ArgumentNullException.ThrowIfNull(spots);
        if (!IsValidName(scene)) return false;
        var kept = new List<PanelSpot>();
        foreach (var s in spots)
        {
            if (kept.Count == MaxPanels) break;
            if (!IsValid(s) || kept.Exists(k => k.Id == s.Id)) continue;
            kept.Add(s);
        }
        if (scenes.TryGetValue(scene, out var old) && old.AsSpan().SequenceEqual(kept.ToArray())) return false;
        if (kept.Count == 0) return scenes.Remove(scene);
        if (!scenes.ContainsKey(scene) && scenes.Count == MaxScenes) return false;
        scenes[scene] = kept.ToArray();
        return true;
    }

    /// <summary>Forgets the layout of <paramref name="scene"/>; returns whether there was one.</summary>
    public bool Forget(string scene) => scenes.Remove(scene);

    public void Clear() => scenes.Clear();

    public static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxNameLength && !name.Contains('\0', StringComparison.Ordinal);

    /// <summary>A spot with a usable id, a finite place within reach and a positive, finite size.</summary>
    public static bool IsValid(PanelSpot s) =>
        IsValidName(s.Id)
        && Within(s.X) && Within(s.Y)
        && s.Width > 0f && s.Width <= MaxCoordinate && s.Height > 0f && s.Height <= MaxCoordinate;

    private static bool Within(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;
}
