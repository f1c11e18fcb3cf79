using System.Runtime.InteropServices;

namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// Reading from a file stream: the header first, then the body in bounded pieces, so a binary
/// cloud takes memory for its points and one piece, never a copy of the file, and a file past
/// 2 GiB opens as a smaller one does.
/// </summary>
public static partial class PcdReader
{
    /// <summary>Bytes of body read at a time.</summary>
    private const int PieceBytes = 1 << 20;

    /// <summary>Reads a PCD file from <paramref name="stream"/>, which must be seekable and at its start.</summary>
    /// <exception cref="PointCloudFormatException">The content is not a readable PCD cloud.</exception>
    /// <exception cref="IOException">The stream failed or ended early.</exception>
    public static PointCloudReadResult Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        long length = stream.Length;
        // Enough for the longest header allowed and the line that shows it is too long.
        var prefix = new byte[(int)Math.Min(length, PointCloudFile.MaxHeaderBytes + 4096L)];
        stream.ReadExactly(prefix);
        var header = PcdHeader.Parse(prefix);
        long bodyLength = length - header.DataOffset;
        if (header.Encoding != PcdEncoding.Binary)
        {
            if (bodyLength > Array.MaxLength)
                throw new PointCloudFormatException($"PCD {header.Encoding.ToString().ToLowerInvariant()} data of {bodyLength} bytes is larger than can be read.");
            var body = new byte[bodyLength];
            int inPrefix = prefix.Length - header.DataOffset;
            prefix.AsSpan(header.DataOffset).CopyTo(body);
            stream.ReadExactly(body.AsSpan(inPrefix));
            return header.Encoding == PcdEncoding.Ascii ? ReadAscii(header, body) : ReadCompressed(header, body);
        }

        long record = header.PointBytes;
        if (header.Points > bodyLength / record)
            throw new PointCloudFormatException(
                $"PCD data is shorter than declared: {header.Points} points of {record} bytes need {header.Points * record} bytes, {bodyLength} follow.");
        if (record > Array.MaxLength) throw new PointCloudFormatException($"PCD points of {record} bytes each are larger than can be read.");
        var layout = Layout.Of(header, fieldMajor: false);
        if (layout.IsPackedPoint && BitConverter.IsLittleEndian) return ReadPacked(stream, header);

        var builder = new CloudBuilder(header.Points, layout.Fields);
        int perPiece = (int)Math.Max(1, PieceBytes / record);
        var piece = new byte[perPiece * record];
        stream.Position = header.DataOffset;
        for (int done = 0; done < header.Points;)
        {
            int n = Math.Min(perPiece, header.Points - done);
            var bytes = piece.AsSpan(0, (int)(n * record));
            stream.ReadExactly(bytes);
            layout.Decode(bytes, n, builder);
            done += n;
        }
        return builder.Build(header.Width, header.Height, header.Viewpoint);
    }

    /// <summary>
    /// Records that are <see cref="CloudPoint"/>'s own memory: a first pass counts the hits, so the
    /// points are allocated once at their final size, and the second reads them straight into it
    /// (in one go when every point is a hit).
    /// </summary>
    private static PointCloudReadResult ReadPacked(Stream stream, PcdHeader header)
    {
        int total = header.Points;
        const int perPiece = PieceBytes / CloudPoint.Size;
        var piece = new CloudPoint[Math.Min(perPiece, Math.Max(total, 1))];
        stream.Position = header.DataOffset;
        int hits = 0;
        for (int done = 0; done < total;)
        {
            int n = Math.Min(piece.Length, total - done);
            var span = piece.AsSpan(0, n);
            stream.ReadExactly(MemoryMarshal.AsBytes(span));
            foreach (ref readonly var p in span)
                if (p.IsHit) hits++;
            done += n;
        }

        var points = hits == 0 ? [] : new CloudPoint[hits];
        stream.Position = header.DataOffset;
        if (hits == total)
        {
            for (int done = 0; done < total;)
            {
                // A span of bytes is at most 2 GiB long, so a large cloud goes in by slices.
                int n = Math.Min(1 << 24, total - done);
                stream.ReadExactly(MemoryMarshal.AsBytes(points.AsSpan(done, n)));
                done += n;
            }
        }
        else
        {
            int kept = 0;
            for (int done = 0; done < total;)
            {
                int n = Math.Min(piece.Length, total - done);
                var span = piece.AsSpan(0, n);
                stream.ReadExactly(MemoryMarshal.AsBytes(span));
                foreach (ref readonly var p in span)
                    if (p.IsHit && kept < hits) points[kept++] = p;
                done += n;
            }
            if (kept != hits) throw new IOException("the file changed while it was read");
        }
        var cloud = PointCloudData.Unorganized(points, CloudFields.Sensor);
        cloud.Viewpoint = header.Viewpoint;
        return new PointCloudReadResult(cloud, total - hits, header.Width, header.Height);
    }
}
