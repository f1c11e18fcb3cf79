namespace Scanstage.Browsing;

/// <summary>
/// What a folder holds that the viewer can use: its sub-folders, then its .pcd and .ply files,
/// each group by name. Hidden entries are left out; an unreadable folder lists nothing.
/// </summary>
public static class FolderListing
{
    /// <summary>The most rows one folder shows; a huge folder is cut off rather than stalling the frame.</summary>
    public const int MaxEntries = 2000;

    private static readonly string[] Extensions = { ".pcd", ".ply" };

    public static bool IsCloudFile(string path) =>
        Array.Exists(Extensions, e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>The entries of <paramref name="folder"/>; <paramref name="error"/> says why a folder could not be read.</summary>
    public static List<FolderEntry> List(string folder, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        error = null;
        var folders = new List<FolderEntry>();
        var files = new List<FolderEntry>();
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, RecurseSubdirectories = false };
            foreach (var info in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                if (folders.Count + files.Count >= MaxEntries) break;
                if (info.Name.StartsWith('.')) continue;
                if (info is DirectoryInfo) folders.Add(new FolderEntry(info.Name, info.FullName, true));
                else if (IsCloudFile(info.Name)) files.Add(new FolderEntry(info.Name, info.FullName, false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = e.Message;
        }
        folders.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        files.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        folders.AddRange(files);
        return folders;
    }
}
