using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// Writes PCD v0.7 files with the fields x y z intensity ring time (plus rgb, packed as a float,
/// when the cloud has colours). An organized cloud is written as its grid with misses as NaN
/// positions; an unorganized one as its hits, HEIGHT 1. VIEWPOINT is the cloud's viewpoint.
/// The same cloud always gives the same bytes.
/// </summary>
public static class PcdWriter
{
    private const int ChunkPoints = 4096;

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>); returns its length in bytes.</summary>
    /// <exception cref="PointCloudWriteException">The file could not be written; nothing was left behind.</exception>
    public static long WriteFile(string path, PointCloudData cloud, PcdEncoding encoding = PcdEncoding.Binary)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        return AtomicFile.Write(path, stream => Write(stream, cloud, encoding));
    }

    public static void Write(Stream stream, PointCloudData cloud, PcdEncoding encoding = PcdEncoding.Binary)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(cloud);
        int written = cloud.Organized ? cloud.Count : cloud.HitCount;
        stream.Write(Encoding.ASCII.GetBytes(Header(cloud, written, encoding)));
        switch (encoding)
        {
            case PcdEncoding.Ascii:
                WriteAscii(stream, cloud);
                break;
            case PcdEncoding.BinaryCompressed:
                WriteCompressed(stream, cloud, written);
                break;
            default:
                WriteBinary(stream, cloud);
                break;
        }
    }

    /// <summary>The header text, from the first comment line to the DATA line inclusive.</summary>
    public static string Header(PointCloudData cloud, int pointsWritten, PcdEncoding encoding)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        bool rgb = cloud.Rgb is not null;
        var text = new StringBuilder(512);
        text.Append("# .PCD v0.7 - Point Cloud Data file format\n");
        if (cloud.Frame is { } frame) text.Append("# ").Append(AxisConvention.Comment(frame)).Append('\n');
        text.Append("VERSION 0.7\n");
        text.Append(rgb ? "FIELDS x y z intensity ring time rgb\n" : "FIELDS x y z intensity ring time\n");
        text.Append(rgb ? "SIZE 4 4 4 4 2 4 4\n" : "SIZE 4 4 4 4 2 4\n");
        text.Append(rgb ? "TYPE F F F F U F F\n" : "TYPE F F F F U F\n");
        text.Append(rgb ? "COUNT 1 1 1 1 1 1 1\n" : "COUNT 1 1 1 1 1 1\n");
        int width = cloud.Organized ? cloud.Width : pointsWritten;
        int height = cloud.Organized ? cloud.Height : 1;
        text.Append(CultureInfo.InvariantCulture, $"WIDTH {width}\nHEIGHT {height}\n");
        AsciiNumbers.AppendPose(text.Append("VIEWPOINT"), cloud.Viewpoint);
        text.Append(CultureInfo.InvariantCulture, $"\nPOINTS {pointsWritten}\n");
        text.Append(encoding switch
        {
            PcdEncoding.Ascii => "DATA ascii\n",
            PcdEncoding.BinaryCompressed => "DATA binary_compressed\n",
            _ => "DATA binary\n",
        });
        return text.ToString();
    }

    private static void WriteBinary(Stream stream, PointCloudData cloud)
    {
        if (cloud.Organized && cloud.Rgb is null && BitConverter.IsLittleEndian)
        {
            // The packed point is the file's record: one write, no copy.
            stream.Write(MemoryMarshal.AsBytes(cloud.Points.AsSpan()));
            return;
        }
        int record = RecordSize(cloud);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(record * ChunkPoints);
        try
        {
            int used = 0;
            var points = cloud.Points;
            for (int i = 0; i < points.Length; i++)
            {
                if (!cloud.Organized && !points[i].IsHit) continue;
                var span = buffer.AsSpan(used, record);
                WriteRecord(span, points[i]);
                if (cloud.Rgb is { } rgb) BinaryPrimitives.WriteUInt32LittleEndian(span[CloudPoint.Size..], rgb[i]);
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

    private static void WriteCompressed(Stream stream, PointCloudData cloud, int written)
    {
        // Field-major: every x, then every y, and so on, which is what makes the data compress.
        int record = RecordSize(cloud);
        int length = checked(record * written);
        var plain = new byte[length];
        var points = cloud.Points;
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!cloud.Organized && !p.IsHit) continue;
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(4 * n), p.X);
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(4 * (written + n)), p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(4 * (2 * written + n)), p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(4 * (3 * written + n)), p.Intensity);
            BinaryPrimitives.WriteUInt16LittleEndian(plain.AsSpan(16 * written + 2 * n), p.Ring);
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(18 * written + 4 * n), p.Time);
            if (cloud.Rgb is { } rgb) BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(22 * written + 4 * n), rgb[i]);
            n++;
        }
        var packed = new byte[Lzf.MaxCompressedLength(length)];
        int size = Lzf.Compress(plain, packed);
        Span<byte> sizes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(sizes, (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(sizes[4..], (uint)length);
        stream.Write(sizes);
        stream.Write(packed, 0, size);
    }

    private static void WriteAscii(Stream stream, PointCloudData cloud)
    {
        var text = new StringBuilder(64 * ChunkPoints);
        var points = cloud.Points;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!cloud.Organized && !p.IsHit) continue;
            AsciiNumbers.AppendRecord(text, p);
            if (cloud.Rgb is { } rgb) AsciiNumbers.Append(text.Append(' '), BitConverter.UInt32BitsToSingle(rgb[i]));
            text.Append('\n');
            if (text.Length > 60 * ChunkPoints) AsciiNumbers.Flush(stream, text);
        }
        AsciiNumbers.Flush(stream, text);
    }

    private static int RecordSize(PointCloudData cloud) => CloudPoint.Size + (cloud.Rgb is null ? 0 : 4);

    internal static void WriteRecord(Span<byte> span, in CloudPoint p)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], p.Intensity);
        BinaryPrimitives.WriteUInt16LittleEndian(span[16..], p.Ring);
        BinaryPrimitives.WriteSingleLittleEndian(span[18..], p.Time);
    }
}
