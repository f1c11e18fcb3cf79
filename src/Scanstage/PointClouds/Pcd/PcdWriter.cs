using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// Writes PCD v0.7 files with the fields of <see cref="PointFields"/>: x y z intensity ring time
/// always, label and instance (U4, as PCL names them) and return when asked for, plus rgb (packed,
/// as a float) when the cloud has colours. An organized cloud is written as its grid with misses
/// as NaN positions; an unorganized one as its hits, HEIGHT 1. VIEWPOINT is the cloud's
/// viewpoint. The same cloud always gives the same bytes.
/// </summary>
public static class PcdWriter
{
    private const int ChunkPoints = 4096;

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>); returns its length in bytes. <c>fields</c>: optional fields to write (intensity, ring and time always are), the cloud's own when null.</summary>
    /// <exception cref="PointCloudWriteException">The file could not be written; nothing was left behind.</exception>
    public static long WriteFile(string path, PointCloudData cloud, PcdEncoding encoding = PcdEncoding.Binary, CloudFields? fields = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        return AtomicFile.Write(path, stream => Write(stream, cloud, encoding, fields));
    }

    public static void Write(Stream stream, PointCloudData cloud, PcdEncoding encoding = PcdEncoding.Binary, CloudFields? fields = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(cloud);
        int written = cloud.Organized ? cloud.Count : cloud.HitCount;
        var record = PointFields.ForCloud(cloud, fields);
        stream.Write(Encoding.ASCII.GetBytes(Header(cloud, written, encoding, fields)));
        switch (encoding)
        {
            case PcdEncoding.Ascii:
                WriteAscii(stream, cloud, record);
                break;
            case PcdEncoding.BinaryCompressed:
                WriteCompressed(stream, cloud, written, record);
                break;
            default:
                WriteBinary(stream, cloud, record);
                break;
        }
    }

    /// <summary>The header text, from the first comment line to the DATA line inclusive.</summary>
    public static string Header(PointCloudData cloud, int pointsWritten, PcdEncoding encoding, CloudFields? fields = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        bool rgb = cloud.Rgb is not null;
        var record = PointFields.ForCloud(cloud, fields);
        var text = new StringBuilder(512);
        text.Append("# .PCD v0.7 - Point Cloud Data file format\n");
        if (cloud.Frame is { } frame) text.Append("# ").Append(AxisConvention.Comment(frame)).Append('\n');
        text.Append("VERSION 0.7\n");
        text.Append("FIELDS");
        foreach (var f in record) text.Append(' ').Append(f.Name);
        text.Append(rgb ? " rgb\nSIZE" : "\nSIZE");
        foreach (var f in record) text.Append(' ').Append(f.Size.ToString(CultureInfo.InvariantCulture));
        text.Append(rgb ? " 4\nTYPE" : "\nTYPE");
        foreach (var f in record) text.Append(' ').Append(f.PcdType);
        text.Append(rgb ? " F\nCOUNT" : "\nCOUNT");
        foreach (var _ in record) text.Append(" 1");
        text.Append(rgb ? " 1\n" : "\n");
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

    private static void WriteBinary(Stream stream, PointCloudData cloud, PointField[] fields)
    {
        int record = PointFields.RecordSize(fields) + (cloud.Rgb is null ? 0 : 4);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(record * ChunkPoints);
        try
        {
            int used = 0;
            var points = cloud.Points;
            for (int i = 0; i < points.Length; i++)
            {
                if (!cloud.Organized && !points[i].IsHit) continue;
                var span = buffer.AsSpan(used, record);
                int at = WriteRecord(span, points[i], fields, bigEndian: false);
                if (cloud.Rgb is { } rgb) BinaryPrimitives.WriteUInt32LittleEndian(span[at..], rgb[i]);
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

    private static void WriteCompressed(Stream stream, PointCloudData cloud, int written, PointField[] fields)
    {
        // Field-major: every x, then every y, and so on, which is what makes the data compress.
        int record = PointFields.RecordSize(fields) + (cloud.Rgb is null ? 0 : 4);
        int length = checked(record * written);
        var plain = new byte[length];
        var points = cloud.Points;
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!cloud.Organized && !p.IsHit) continue;
            int block = 0;
            foreach (var f in fields)
            {
                f.Write(plain.AsSpan(block + f.Size * n), p, bigEndian: false);
                block += f.Size * written;
            }
            if (cloud.Rgb is { } rgb) BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(block + 4 * n), rgb[i]);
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

    private static void WriteAscii(Stream stream, PointCloudData cloud, PointField[] fields)
    {
        var text = new StringBuilder(64 * ChunkPoints);
        var points = cloud.Points;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!cloud.Organized && !p.IsHit) continue;
            AppendRecord(text, p, fields);
            if (cloud.Rgb is { } rgb) AsciiNumbers.Append(text.Append(' '), BitConverter.UInt32BitsToSingle(rgb[i]));
            text.Append('\n');
            if (text.Length > 60 * ChunkPoints) AsciiNumbers.Flush(stream, text);
        }
        AsciiNumbers.Flush(stream, text);
    }

    /// <summary>Writes one record of <paramref name="fields"/>; returns the bytes written.</summary>
    internal static int WriteRecord(Span<byte> span, in CloudPoint p, ReadOnlySpan<PointField> fields, bool bigEndian)
    {
        int at = 0;
        foreach (var f in fields)
        {
            f.Write(span[at..], p, bigEndian);
            at += f.Size;
        }
        return at;
    }

    /// <summary>A point's values of <paramref name="fields"/>, space-separated, with no line end.</summary>
    internal static void AppendRecord(StringBuilder text, in CloudPoint p, ReadOnlySpan<PointField> fields)
    {
        for (int k = 0; k < fields.Length; k++)
        {
            if (k > 0) text.Append(' ');
            fields[k].Append(text, p);
        }
    }
}
