namespace Scanstage.Settings;

/// <summary>
/// Everything the user's settings file keeps, in one place so it has one reader and one writer
/// (<see cref="SettingsFile"/>): the recent files and the panel layout of each scene.
/// </summary>
public sealed class SettingsStore
{
    public SettingsStore(RecentFiles? recent = null) => Recent = recent ?? new RecentFiles();

    /// <summary>The files opened last, newest first.</summary>
    public RecentFiles Recent { get; }

    /// <summary>The panel layout the user left in each scene.</summary>
    public PanelLayouts Layouts { get; } = new();
}
