namespace Scanstage.Settings;

/// <summary>
/// Where the user's settings live: <c>$SCANSTAGE_CONFIG_DIR</c> when set (tests point it at a
/// temporary folder), else <c>$XDG_CONFIG_HOME/scanstage</c>, else <c>~/.config/scanstage</c>.
/// Never the working directory: a relative XDG value is ignored, as the XDG rules say.
/// </summary>
public static class SettingsFolder
{
    public const string OverrideVariable = "SCANSTAGE_CONFIG_DIR";
    public const string FileName = "settings.json";

    /// <summary>The settings file's path, or null when no home can be found.</summary>
    public static string? SettingsPath() => Resolve(
        Environment.GetEnvironmentVariable(OverrideVariable),
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The settings file's path for the given environment values, or null when none is absolute.</summary>
    public static string? Resolve(string? overrideFolder, string? xdgConfigHome, string? home)
    {
        if (!string.IsNullOrEmpty(overrideFolder) && Path.IsPathFullyQualified(overrideFolder)) return Path.Combine(overrideFolder, FileName);
        if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathFullyQualified(xdgConfigHome)) return Path.Combine(xdgConfigHome, "scanstage", FileName);
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)) return Path.Combine(home, ".config", "scanstage", FileName);
        return null;
    }
}
