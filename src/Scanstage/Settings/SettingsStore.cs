using Scanstage.Engine.Rendering;

namespace Scanstage.Settings;

/// <summary>
/// Everything the user's settings file keeps, in one place so it has one reader and one writer
/// (<see cref="SettingsFile"/>): the recent files, the panel layout of each scene and each scene's
/// camera bookmarks.
/// </summary>
public sealed class SettingsStore
{
    public SettingsStore(RecentFiles? recent = null, CameraBookmarks? bookmarks = null)
    {
        Recent = recent ?? new RecentFiles();
        Bookmarks = bookmarks ?? new CameraBookmarks();
    }

    /// <summary>The files opened last, newest first.</summary>
    public RecentFiles Recent { get; }

    /// <summary>The panel layout the user left in each scene.</summary>
    public PanelLayouts Layouts { get; } = new();

    /// <summary>The views the user saved in each scene (the program's one store, which the scenes read).</summary>
    public CameraBookmarks Bookmarks { get; }
}
