namespace Scanstage.Desktop.Cli;

/// <summary>How <c>--scene</c> finds a registered scene: by name, case ignored ("street" is "Street").</summary>
internal static class SceneNames
{
    /// <summary>The registered spelling of <paramref name="given"/>, or null when no scene has that name.</summary>
    public static string? Resolve(IReadOnlyList<string> registered, string given)
    {
        foreach (string name in registered)
            if (string.Equals(name, given, StringComparison.Ordinal)) return name;
        foreach (string name in registered)
            if (string.Equals(name, given, StringComparison.OrdinalIgnoreCase)) return name;
        return null;
    }
}
