using Scanstage.Engine.Scenes;

namespace Scanstage.Browsing;

/// <summary>
/// The viewer's file browser: the folder it stands in, what that folder lists, and the file the
/// user picked. It opens nothing itself; the host takes the pick and opens it the way it opens
/// every file, so a file chosen here behaves as one given on the command line or dropped.
/// </summary>
public sealed class CloudFileBrowser : Component
{
    private List<FolderEntry> entries = new();
    private string? requested;

    /// <summary>The folder listed, absolute.</summary>
    public string Folder { get; private set; } = Path.GetFullPath(".");

    /// <summary>Sub-folders, then .pcd and .ply files.</summary>
    public IReadOnlyList<FolderEntry> Entries => entries;

    /// <summary>Why the folder could not be read, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the browser window is up.</summary>
    public bool IsShown { get; set; }

    /// <summary>Bumped whenever the listing changes, so a drawer can keep its own copy.</summary>
    public int Version { get; private set; }

    /// <summary>Shows the browser, listing the folder afresh (files may have come and gone).</summary>
    public void Show()
    {
        IsShown = true;
        GoTo(Folder);
    }

    public void Hide() => IsShown = false;

    /// <summary>Lists <paramref name="folder"/>; a folder that is gone or unreadable keeps the browser where it was, with the reason in <see cref="Error"/>.</summary>
    public void GoTo(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            Error = $"'{full}' is not a folder.";
            Version++;
            return;
        }
        var listed = FolderListing.List(full, out string? error);
        Error = error;
        if (error is null || full == Folder)
        {
            Folder = full;
            entries = listed;
        }
        Version++;
    }

    /// <summary>Goes to the parent folder; at the root it stays.</summary>
    public void Up()
    {
        if (Directory.GetParent(Folder) is { } parent) GoTo(parent.FullName);
    }

    /// <summary>A folder is entered; a file is asked to be opened and the browser closes.</summary>
    public void Choose(FolderEntry entry)
    {
        if (entry.IsFolder) GoTo(entry.FullPath);
        else Request(entry.FullPath);
    }

    /// <summary>Asks the host to open <paramref name="path"/> (from the listing or the recent list).</summary>
    public void Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        requested = path;
        IsShown = false;
    }

    /// <summary>The file asked for since the last call, or null; the host opens it.</summary>
    public string? TakeRequest()
    {
        var r = requested;
        requested = null;
        return r;
    }

    /// <summary>Starts in <paramref name="folder"/> when it exists, without listing until shown.</summary>
    public void StartIn(string? folder)
    {
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder)) Folder = Path.GetFullPath(folder);
    }
}
