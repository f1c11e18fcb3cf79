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
        var (full, folder, name) = Target(path);

        string temporary = Path.Combine(folder, TemporaryName(name));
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
            // The user asked for the target; the hidden name it was written under means nothing to them.
            throw new PointCloudWriteException($"Cannot write '{path}': {OneLine(e.Message.Replace(temporary, full, StringComparison.Ordinal))}", e);
        }
        return length;
    }

    /// <summary>Longest file name, in UTF-8 bytes, the common file systems take (NAME_MAX).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>
    /// The hidden name a write goes under first: <c>.NAME.RANDOM.tmp</c>, with NAME cut so the
    /// whole stays within <see cref="MaxNameBytes"/> even when the target's own name is as long
    /// as a name may be.
    /// </summary>
    public static string TemporaryName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string tail = "." + Path.GetRandomFileName() + TemporarySuffix;
        int room = MaxNameBytes - 1 - tail.Length;
        string stem = name;
        while (System.Text.Encoding.UTF8.GetByteCount(stem) > room)
            stem = stem[..(char.IsLowSurrogate(stem[^1]) && stem.Length > 1 ? stem.Length - 2 : stem.Length - 1)];
        return "." + stem + tail;
    }

    /// <summary>What every temporary name ends in, so a folder's leftovers of a killed run can be told apart.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Why <paramref name="path"/> cannot be written, or null when its folder is there and takes
    /// a file: checked before a long run, so a typo does not cost the run. Nothing is left behind.
    /// </summary>
    public static string? CheckTarget(string path)
    {
        try
        {
            var (full, folder, name) = Target(path);
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                return $"Cannot write '{path}': the name is longer than {MaxNameBytes} bytes.";
            string temporary = Path.Combine(folder, TemporaryName(name));
            try
            {
                new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0).Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"Cannot write '{path}': {OneLine(e.Message.Replace(temporary, full, StringComparison.Ordinal))}";
            }
            TryDelete(temporary);
            return null;
        }
        catch (PointCloudWriteException e)
        {
            return e.Message;
        }
    }

    private static (string Full, string Folder, string Name) Target(string path)
    {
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
        return (full, folder, name);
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
