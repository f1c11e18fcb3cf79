namespace Scanstage.PointClouds;

/// <summary>
/// Writes a file under a temporary name in the target's own folder and renames it over the target
/// once complete, so a crash or a failing writer never leaves half a file: on failure the
/// temporary file is removed and an earlier file at the target is left as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Runs <paramref name="write"/> on a fresh, unbuffered stream (writers hand it large blocks)
    /// and moves the result to <paramref name="path"/>; returns the file's length.
    /// </summary>
    /// <exception cref="PointCloudWriteException">The folder is missing, the disk refused, or the writer threw.</exception>
    public static long Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PointCloudWriteException($"Cannot write '{path}': {e.Message}", e);
        }
        string? folder = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (folder is null || name.Length == 0)
            throw new PointCloudWriteException($"Cannot write '{path}': not a file path.");
        if (!Directory.Exists(folder))
            throw new PointCloudWriteException($"Cannot write '{path}': the folder '{folder}' does not exist.");
        if (Directory.Exists(full))
            throw new PointCloudWriteException($"Cannot write '{path}': it is a folder.");

        string temporary = Path.Combine(folder, "." + name + "." + Path.GetRandomFileName() + ".tmp");
        long length;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
                length = stream.Length;
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e)
        {
            TryDelete(temporary);
            if (e is PointCloudWriteException) throw;
            throw new PointCloudWriteException($"Cannot write '{path}': {OneLine(e.Message)}", e);
        }
        return length;
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
