using System.Buffers;
using System.Globalization;
using System.Text;
using Scanstage.PointClouds.Pcd;

namespace Scanstage.PointClouds.Ply;

/// <summary>
/// Writes PLY 1.0 files of one <c>vertex</c> element with the fields of <see cref="PointFields"/>
/// (float x y z intensity, ushort ring, float time always; uint label and instance, uchar return
/// when asked for), plus uchar red green blue when the cloud has colours, hits only. The frame and
/// viewpoint go into comment lines. The same cloud always gives the same bytes.
/// </summary>
public static class PlyWriter
{
    private const int ChunkPoints = 4096;

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>); returns its length in bytes. <c>fields</c>: optional fields to write (intensity, ring and time always are), the cloud's own when null.</summary>
    /// <exception cref="PointCloudWriteException">The file could not be written; nothing was left behind.</exception>
    public static long WriteFile(string path, PointCloudData cloud, PlyEncoding encoding = PlyEncoding.BinaryLittleEndian, CloudFields? fields = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        return AtomicFile.Write(path, stream => Write(stream, cloud, encoding, fields));
    }

    public static void Write(Stream stream, PointCloudData cloud, PlyEncoding encoding = PlyEncoding.BinaryLittleEndian, CloudFields? fields = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(cloud);
        var record = PointFields.ForCloud(cloud, fields);
        stream.Write(Encoding.ASCII.GetBytes(Header(cloud, cloud.HitCount, encoding, fields)));
        if (encoding == PlyEncoding.Ascii) WriteAscii(stream, cloud, record);
        else WriteBinary(stream, cloud, record, encoding == PlyEncoding.BinaryBigEndian);
    }

    /// <summary>The header text, from "ply" to "end_header" inclusive.</summary>
    public static string Header(PointCloudData cloud, int vertices, PlyEncoding encoding, CloudFields? fields = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var text = new StringBuilder(512);
        text.Append("ply\nformat ").Append(encoding switch
        {
            PlyEncoding.Ascii => "ascii",
            PlyEncoding.BinaryBigEndian => "binary_big_endian",
            _ => "binary_little_endian",
        }).Append(" 1.0\n");
        if (cloud.Frame is { } frame) text.Append("comment ").Append(AxisConvention.Comment(frame)).Append('\n');
        AsciiNumbers.AppendPose(text.Append("comment viewpoint"), cloud.Viewpoint);
        text.Append(CultureInfo.InvariantCulture, $"\nelement vertex {vertices}\n");
        foreach (var f in PointFields.ForCloud(cloud, fields)) text.Append("property ").Append(f.PlyType).Append(' ').Append(f.Name).Append('\n');
        if (cloud.Rgb is not null) text.Append("property uchar red\nproperty uchar green\nproperty uchar blue\n");
        text.Append("end_header\n");
        return text.ToString();
    }

    private static void WriteBinary(Stream stream, PointCloudData cloud, PointField[] fields, bool bigEndian)
    {
        int record = PointFields.RecordSize(fields) + (cloud.Rgb is null ? 0 : 3);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(record * ChunkPoints);
        try
        {
            int used = 0;
            var points = cloud.Points;
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i];
                if (!p.IsHit) continue;
                var span = buffer.AsSpan(used, record);
                int at = PcdWriter.WriteRecord(span, p, fields, bigEndian);
                if (cloud.Rgb is { } rgb)
                {
                    span[at] = (byte)(rgb[i] >> 16);
                    span[at + 1] = (byte)(rgb[i] >> 8);
                    span[at + 2] = (byte)rgb[i];
                }
                used += record;
                if (used + record > buffer.Length)
                {
                    stream.Write(buffer, 0, used);
                    used = 0;
                }
            }
            stream.Write(buffer, 0, used);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void WriteAscii(Stream stream, PointCloudData cloud, PointField[] fields)
    {
        var text = new StringBuilder(64 * ChunkPoints);
        var points = cloud.Points;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!p.IsHit) continue;
            PcdWriter.AppendRecord(text, p, fields);
            if (cloud.Rgb is { } rgb)
                text.Append(CultureInfo.InvariantCulture, $" {(rgb[i] >> 16) & 0xff} {(rgb[i] >> 8) & 0xff} {rgb[i] & 0xff}");
            text.Append('\n');
            if (text.Length > 60 * ChunkPoints) AsciiNumbers.Flush(stream, text);
        }
        AsciiNumbers.Flush(stream, text);
    }
}
