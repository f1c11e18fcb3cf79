using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.PointClouds;
using Scanstage.Settings;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Keeps the recent-file list and the camera bookmarks in the user's settings file: read once at
/// start, written after every file that opens and every bookmark saved, renamed or deleted. Problems are warnings, never a reason not to start; the ones met before
/// the log exists wait for it.
/// </summary>
internal sealed class UserSettings
{
    private readonly string? path;
    private readonly RecentFiles recent;
    private readonly CameraBookmarks bookmarks;
    private readonly List<string> pending = new();
    private DebugLog? log;
    private bool saveWarned;

    private UserSettings(string? path, RecentFiles recent, CameraBookmarks bookmarks)
    {
        this.path = path;
        this.recent = recent;
        this.bookmarks = bookmarks;
    }

    /// <summary>Loads the list and the bookmarks from the settings file and saves them there whenever either changes.</summary>
    public static UserSettings Attach(RecentFiles recent, CameraBookmarks bookmarks)
    {
        var settings = new UserSettings(SettingsFolder.SettingsPath(), recent, bookmarks);
        if (settings.path is null) settings.Warn("No home folder: the recent files and camera bookmarks are not kept.");
        else if (SettingsFile.Load(settings.path, recent, bookmarks) is string why) settings.Warn(why);
        recent.Changed += settings.Save;
        bookmarks.Changed += settings.Save;
        return settings;
    }

    /// <summary>From now on warnings go to <paramref name="target"/>; the ones held so far go first.</summary>
    public void LogTo(DebugLog target)
    {
        log = target;
        foreach (var line in pending) target.Warning(line);
        pending.Clear();
    }

    private void Save()
    {
        if (path is null) return;
        try
        {
            SettingsFile.Save(path, recent, bookmarks);
        }
        catch (PointCloudWriteException e)
        {
            // Once is enough: the list still works for this run.
            if (saveWarned) return;
            saveWarned = true;
            Warn(e.Message);
        }
    }

    private void Warn(string line)
    {
        if (log is null) pending.Add(line);
        else log.Warning(line);
    }
}
