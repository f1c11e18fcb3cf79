namespace Scanstage.Browsing;

/// <summary>One row of a folder listing: a sub-folder or a file the viewer opens.</summary>
public readonly record struct FolderEntry(string Name, string FullPath, bool IsFolder);
