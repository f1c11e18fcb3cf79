using Scanstage.Engine.Runtime;
using Scanstage.PointClouds;
using Scanstage.Settings;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Keeps the user's settings file: read once at start, written after every file that opens, every
/// camera bookmark saved, renamed or deleted, and whenever the window asks (a panel dropped, the program closing). Problems are warnings, never
/// a reason not to start; the ones met before the log exists wait for it.
/// </summary>
internal sealed class UserSettings
{
    private readonly string? path;
    private readonly SettingsStore store;
    private readonly List<string> pending = new();
    private DebugLog? log;
    private bool saveWarned;

    private UserSettings(string? path, SettingsStore store)
    {
        this.path = path;
        this.store = store;
    }

    /// <summary>What the file holds; after a change, <see cref="Save"/> writes it.</summary>
    public SettingsStore Store => store;

    /// <summary>Loads the store from the settings file and saves it there whenever the recent list or a camera bookmark changes.</summary>
    public static UserSettings Attach(SettingsStore store)
    {
        var settings = new UserSettings(SettingsFolder.SettingsPath(), store);
        if (settings.path is null) settings.Warn("No home folder: the recent files, the panel layout and the camera bookmarks are not kept.");
        else if (SettingsFile.Load(settings.path, store) is string why) settings.Warn(why);
        store.Recent.Changed += settings.Save;
        store.Bookmarks.Changed += settings.Save;
        return settings;
    }

    /// <summary>From now on warnings go to <paramref name="target"/>; the ones held so far go first.</summary>
    public void LogTo(DebugLog target)
    {
        log = target;
        foreach (var line in pending) target.Warning(line);
        pending.Clear();
    }

    /// <summary>Writes the whole store; a failure is said once and the run goes on.</summary>
    public void Save()
    {
        if (path is null) return;
        try
        {
            SettingsFile.Save(path, store);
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
