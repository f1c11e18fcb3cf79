namespace Scanstage.PointClouds;

/// <summary>
/// Walks a byte buffer line by line (LF or CR LF), counting lines from 1 for error messages.
/// Tokens are split on spaces and tabs.
/// </summary>
internal ref struct TextLines
{
    private readonly ReadOnlySpan<byte> data;

    public TextLines(ReadOnlySpan<byte> data)
    {
        this.data = data;
    }

    /// <summary>Offset of the next unread byte.</summary>
    public int Position { get; private set; }

    /// <summary>Number of the line last returned (1-based).</summary>
    public int LineNumber { get; private set; }

    public readonly int Remaining => data.Length - Position;

    public bool TryNext(out ReadOnlySpan<byte> line)
    {
        if (Position >= data.Length)
        {
            line = default;
            return false;
        }
        var rest = data[Position..];
        int end = rest.IndexOf((byte)'\n');
        if (end < 0)
        {
            line = rest;
            Position = data.Length;
        }
        else
        {
            line = rest[..end];
            Position += end + 1;
        }
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        LineNumber++;
        return true;
    }

    /// <summary>Splits a line into at most <paramref name="tokens"/>.Length tokens; returns how many it has in all.</summary>
    public static int Split(ReadOnlySpan<byte> line, Span<Range> tokens)
    {
        int count = 0;
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && IsBlank(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            while (i < line.Length && !IsBlank(line[i])) i++;
            if (count < tokens.Length) tokens[count] = new Range(start, i);
            count++;
        }
        return count;
    }

    public static bool IsBlankLine(ReadOnlySpan<byte> line)
    {
        foreach (byte b in line)
            if (!IsBlank(b)) return false;
        return true;
    }

    /// <summary>True when the bytes hold no control character but tab, and no NUL or DEL.</summary>
    public static bool IsText(ReadOnlySpan<byte> raw)
    {
        foreach (byte b in raw)
            if (b is 0 or 127 || (b < 32 && b != (byte)'\t')) return false;
        return true;
    }

    /// <summary>Keeps echoed input short and on one line.</summary>
    public static string Clip(string value) => value.Length <= 32 ? value : value[..32] + "…";

    private static bool IsBlank(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\f' or (byte)'\v';
}
