namespace Scanstage.PointClouds;

/// <summary>
/// A cloud file's body read through one bounded window: values, records and lines are taken from
/// the window, which is refilled from the stream as they are used, so a body of any length (past
/// 2 GiB too) costs one piece of memory. Positions are longs from the stream's start.
/// </summary>
internal sealed class BodyReader
{
    /// <summary>Bytes read from the stream at a time.</summary>
    public const int PieceBytes = 1 << 20;

    /// <summary>The longest text line read; a longer one is refused rather than grown into.</summary>
    public const int MaxLineBytes = 16 << 20;

    private readonly Stream stream;
    private readonly long length;
    private readonly string format;
    private byte[] window;
    private int start, end;

    /// <param name="stream">Seekable; read from <paramref name="offset"/> on.</param>
    /// <param name="offset">Where the body starts.</param>
    /// <param name="format">"PCD" or "PLY", for messages.</param>
    public BodyReader(Stream stream, long offset, string format)
    {
        this.stream = stream;
        this.format = format;
        length = stream.Length;
        stream.Position = offset;
        Position = offset;
        // A small body takes a small window.
        window = new byte[(int)Math.Clamp(length - offset, 16, PieceBytes)];
    }

    /// <summary>Where the next unread byte is in the stream.</summary>
    public long Position { get; private set; }

    /// <summary>Bytes between the next unread one and the stream's end.</summary>
    public long Remaining => length - Position;

    /// <summary>Text lines returned so far.</summary>
    public int LineNumber { get; private set; }

    /// <summary>The bytes read ahead, at least as many as the last successful <see cref="Ensure"/> asked for.</summary>
    public ReadOnlySpan<byte> Buffered => window.AsSpan(start, end - start);

    /// <summary>Makes at least <paramref name="count"/> bytes (at most the window's size) readable; false when the stream ends first.</summary>
    public bool Ensure(int count)
    {
        if (end - start >= count) return true;
        Fill(count);
        return end - start >= count;
    }

    public void Advance(int count)
    {
        start += count;
        Position += count;
    }

    /// <summary>Passes over <paramref name="count"/> bytes, seeking past those not read ahead; false when fewer remain.</summary>
    public bool Skip(long count)
    {
        if (count > Remaining) return false;
        int buffered = end - start;
        if (count <= buffered)
        {
            Advance((int)count);
            return true;
        }
        Position += count;
        start = end = 0;
        stream.Position = Position;
        return true;
    }

    /// <summary>
    /// The next line, without its LF and a CR before it; false at the end. A line longer than
    /// <see cref="MaxLineBytes"/> is a format error.
    /// </summary>
    public bool TryReadLine(out ReadOnlySpan<byte> line)
    {
        int searched = 0;
        while (true)
        {
            var ahead = window.AsSpan(start + searched, end - start - searched);
            int at = ahead.IndexOf((byte)'\n');
            if (at >= 0)
            {
                int count = searched + at;
                line = window.AsSpan(start, count);
                Advance(count + 1);
                break;
            }
            searched = end - start;
            if (Remaining == searched)
            {
                if (searched == 0)
                {
                    line = default;
                    return false;
                }
                line = window.AsSpan(start, searched);
                Advance(searched);
                break;
            }
            if (searched >= MaxLineBytes)
                throw new PointCloudFormatException($"{format} line {LineNumber + 1} of the data is longer than {MaxLineBytes} bytes.");
            Fill(searched + 1);
            // The stream said more was there: a file cut short while it is read ends the reading.
            if (end - start == searched) throw new IOException("the file changed while it was read");
        }
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        LineNumber++;
        return true;
    }

    /// <summary>Reads until <paramref name="count"/> bytes are ahead or the stream ends, keeping what is ahead and growing the window only for a long line.</summary>
    private void Fill(int count)
    {
        if (count > window.Length)
        {
            var grown = new byte[(int)Math.Min(Math.Max(count, (long)window.Length * 2), MaxLineBytes + 1L)];
            window.AsSpan(start, end - start).CopyTo(grown);
            (end, start, window) = (end - start, 0, grown);
        }
        else if (start > 0)
        {
            window.AsSpan(start, end - start).CopyTo(window);
            (end, start) = (end - start, 0);
        }
        while (end < count)
        {
            int n = stream.Read(window, end, window.Length - end);
            if (n == 0) break;
            end += n;
        }
    }
}
