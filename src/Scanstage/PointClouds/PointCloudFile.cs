using Scanstage.Engine.Files;
using Scanstage.PointClouds.Pcd;
using Scanstage.PointClouds.Ply;
using Scanstage.Engine.Runtime;

namespace Scanstage.PointClouds;

/// <summary>Opens and writes clouds by file extension (.pcd, .ply).</summary>
public static class PointCloudFile
{
    /// <summary>A header longer than this is refused.</summary>
    public const int MaxHeaderBytes = 64 * 1024;

    /// <summary>True for the extensions we read and write.</summary>
    public static bool IsSupported(string path) => FormatOf(path) is not null;

    /// <summary>Reads a .pcd or .ply file.</summary>
    /// <exception cref="PointCloudException">The file cannot be opened or is not a readable cloud; the message says why in one line.</exception>
    public static PointCloudReadResult Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string format = FormatOf(path) ?? throw new PointCloudException($"Cannot open '{path}': only .pcd and .ply files are read.");
        try
        {
            // Streamed: the header, then the body in pieces, at any size.
            using var stream = RegularFile.OpenRead(path, long.MaxValue, bufferSize: 0);
            return format == ".pcd" ? PcdReader.Read(stream) : PlyReader.Read(stream);
        }
        catch (PointCloudFormatException e)
        {
            throw new PointCloudFormatException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
        catch (Exception e) when (FileErrors.Is(e))
        {
            throw new PointCloudException($"Cannot open '{path}': {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    /// <summary>
    /// Writes a .pcd (binary or ascii) or .ply (binary little endian or ascii) file atomically;
    /// returns its length. <paramref name="fields"/> are the optional fields written (x y z
    /// intensity ring time always are); the cloud's own when null.
    /// </summary>
    /// <exception cref="PointCloudWriteException">Unknown extension, or the file could not be written.</exception>
    public static long Write(string path, PointCloudData cloud, bool ascii = false, CloudFields? fields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return FormatOf(path) switch
        {
            ".pcd" => PcdWriter.WriteFile(path, cloud, ascii ? PcdEncoding.Ascii : PcdEncoding.Binary, fields),
            ".ply" => PlyWriter.WriteFile(path, cloud, ascii ? PlyEncoding.Ascii : PlyEncoding.BinaryLittleEndian, fields),
            _ => throw new PointCloudWriteException($"Cannot write '{path}': the extension must be .pcd or .ply."),
        };
    }

    private static string? FormatOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".pcd" => ".pcd",
        ".ply" => ".ply",
        _ => null,
    };
}
