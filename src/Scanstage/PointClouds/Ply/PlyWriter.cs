using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Scanstage.PointClouds.Ply;

/// <summary>
/// Writes PLY 1.0 files of one <c>vertex</c> element (float x y z intensity, ushort ring, float
/// time, plus uchar red green blue when the cloud has colours), hits only. The frame and viewpoint
/// go into comment lines. The same cloud always gives the same bytes.
/// </summary>
public static class PlyWriter
{
    private const int ChunkPoints = 4096;

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>); returns its length in bytes.</summary>
    /// <exception cref="PointCloudWriteException">The file could not be written; nothing was left behind.</exception>
    public static long WriteFile(string path, PointCloudData cloud, PlyEncoding encoding = PlyEncoding.BinaryLittleEndian)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        return AtomicFile.Write(path, stream => Write(stream, cloud, encoding));
    }

    public static void Write(Stream stream, PointCloudData cloud, PlyEncoding encoding = PlyEncoding.BinaryLittleEndian)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(cloud);
        stream.Write(Encoding.ASCII.GetBytes(Header(cloud, cloud.HitCount, encoding)));
        if (encoding == PlyEncoding.Ascii) WriteAscii(stream, cloud);
        else WriteBinary(stream, cloud, encoding == PlyEncoding.BinaryBigEndian);
    }

    /// <summary>The header text, from "ply" to "end_header" inclusive.</summary>
    public static string Header(PointCloudData cloud, int vertices, PlyEncoding encoding)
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
        text.Append("property float x\nproperty float y\nproperty float z\nproperty float intensity\nproperty ushort ring\nproperty float time\n");
        if (cloud.Rgb is not null) text.Append("property uchar red\nproperty uchar green\nproperty uchar blue\n");
        text.Append("end_header\n");
        return text.ToString();
    }

    private static void WriteBinary(Stream stream, PointCloudData cloud, bool bigEndian)
    {
        int record = CloudPoint.Size + (cloud.Rgb is null ? 0 : 3);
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
                if (bigEndian)
                {
                    BinaryPrimitives.WriteSingleBigEndian(span, p.X);
                    BinaryPrimitives.WriteSingleBigEndian(span[4..], p.Y);
                    BinaryPrimitives.WriteSingleBigEndian(span[8..], p.Z);
                    BinaryPrimitives.WriteSingleBigEndian(span[12..], p.Intensity);
                    BinaryPrimitives.WriteUInt16BigEndian(span[16..], p.Ring);
                    BinaryPrimitives.WriteSingleBigEndian(span[18..], p.Time);
                }
                else
                {
                    Pcd.PcdWriter.WriteRecord(span, p);
                }
                if (cloud.Rgb is { } rgb)
                {
                    span[22] = (byte)(rgb[i] >> 16);
                    span[23] = (byte)(rgb[i] >> 8);
                    span[24] = (byte)rgb[i];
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

    private static void WriteAscii(Stream stream, PointCloudData cloud)
    {
        var text = new StringBuilder(64 * ChunkPoints);
        var points = cloud.Points;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!p.IsHit) continue;
            AsciiNumbers.AppendRecord(text, p);
            if (cloud.Rgb is { } rgb)
                text.Append(CultureInfo.InvariantCulture, $" {(rgb[i] >> 16) & 0xff} {(rgb[i] >> 8) & 0xff} {rgb[i] & 0xff}");
            text.Append('\n');
            if (text.Length > 60 * ChunkPoints) AsciiNumbers.Flush(stream, text);
        }
        AsciiNumbers.Flush(stream, text);
    }
}
