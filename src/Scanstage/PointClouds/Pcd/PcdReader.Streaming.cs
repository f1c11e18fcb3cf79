namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// Reading from a file stream: the header first, then the body in bounded pieces, so a cloud
/// (ascii, binary or compressed) takes memory for its points and a piece or two, never a copy of
/// the file, and a file past 2 GiB opens as a smaller one does.
/// </summary>
public static partial class PcdReader
{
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
        if (header.Encoding == PcdEncoding.Ascii) return ReadAscii(header, new BodyReader(stream, header.DataOffset, "PCD"));
        if (header.Encoding == PcdEncoding.BinaryCompressed) return ReadCompressed(header, stream, bodyLength);

        long record = header.PointBytes;
        if (header.Points > bodyLength / record)
            throw new PointCloudFormatException(
                $"PCD data is shorter than declared: {header.Points} points of {record} bytes need {header.Points * record} bytes, {bodyLength} follow.");
        if (record > Array.MaxLength) throw new PointCloudFormatException($"PCD points of {record} bytes each are larger than can be read.");
        var layout = Layout.Of(header, fieldMajor: false);

        int perPiece = (int)Math.Clamp(Math.Min(BodyReader.PieceBytes / record, header.Points), 1, int.MaxValue);
        var piece = new byte[perPiece * record];
        // An organized cloud keeps its misses as NaN slots, which are skipped: counting its hits
        // first lets the points be allocated once at their final size, not twice over.
        int capacity = header.Height > 1 ? CountHits(stream, header, layout, piece, perPiece) : header.Points;
        var builder = new CloudBuilder(capacity, layout.Fields);
        stream.Position = header.DataOffset;
        for (int done = 0; done < header.Points;)
        {
            int n = Math.Min(perPiece, header.Points - done);
            var bytes = piece.AsSpan(0, (int)(n * record));
            stream.ReadExactly(bytes);
            try
            {
                layout.Decode(bytes, n, builder);
            }
            catch (IndexOutOfRangeException)
            {
                throw new IOException("the file changed while it was read");
            }
            done += n;
        }
        return builder.Build(header.Width, header.Height, header.Viewpoint);
    }

    private static int CountHits(Stream stream, PcdHeader header, Layout layout, byte[] piece, int perPiece)
    {
        long record = header.PointBytes;
        stream.Position = header.DataOffset;
        int hits = 0;
        for (int done = 0; done < header.Points;)
        {
            int n = Math.Min(perPiece, header.Points - done);
            var bytes = piece.AsSpan(0, (int)(n * record));
            stream.ReadExactly(bytes);
            hits += layout.CountHits(bytes, n);
            done += n;
        }
        return hits;
    }
}
