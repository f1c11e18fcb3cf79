namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// The LZF byte format of compressed PCD data: a control byte below 32 starts a run of
/// control + 1 literal bytes; otherwise its top three bits are a length (7 means one more length
/// byte follows) and its low five bits with the next byte an offset back into the output, copying
/// length + 2 bytes (overlapping copies allowed).
/// </summary>
internal static class Lzf
{
    private const int HashBits = 14;
    private const int MaxOffset = 1 << 13;
    private const int MaxLiteral = 32;
    private const int MaxMatch = 264;

    /// <summary>How far one input byte can grow at most: a back reference of three bytes copies 264.</summary>
    public const int MaxExpansion = 88;

    /// <summary>Space the compressor may need for <paramref name="length"/> bytes of input.</summary>
    public static int MaxCompressedLength(int length) => length + length / MaxLiteral + 1;

    public static int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var table = new int[1 << HashBits];
        Array.Fill(table, -1);
        int ip = 0;
        int op = 0;
        int literalStart = op++;
        int literals = 0;
        while (ip < input.Length)
        {
            if (ip + 2 < input.Length)
            {
                int hash = (int)((uint)(input[ip] << 16 | input[ip + 1] << 8 | input[ip + 2]) * 2654435761u >> (32 - HashBits));
                int candidate = table[hash];
                table[hash] = ip;
                int offset = ip - candidate - 1;
                if (candidate >= 0 && offset < MaxOffset
                    && input[candidate] == input[ip] && input[candidate + 1] == input[ip + 1] && input[candidate + 2] == input[ip + 2])
                {
                    int max = Math.Min(MaxMatch, input.Length - ip);
                    int length = 3;
                    while (length < max && input[candidate + length] == input[ip + length]) length++;
                    if (literals > 0) output[literalStart] = (byte)(literals - 1);
                    else op = literalStart;
                    int code = length - 2;
                    if (code < 7)
                    {
                        output[op++] = (byte)(code << 5 | offset >> 8);
                    }
                    else
                    {
                        output[op++] = (byte)(7 << 5 | offset >> 8);
                        output[op++] = (byte)(code - 7);
                    }
                    output[op++] = (byte)offset;
                    ip += length;
                    literalStart = op++;
                    literals = 0;
                    continue;
                }
            }
            output[op++] = input[ip++];
            if (++literals == MaxLiteral)
            {
                output[literalStart] = MaxLiteral - 1;
                literalStart = op++;
                literals = 0;
            }
        }
        if (literals > 0) output[literalStart] = (byte)(literals - 1);
        else op = literalStart;
        return op;
    }

    /// <summary>Decompresses into exactly <paramref name="output"/>; corrupt or short input is a format error.</summary>
    public static void Decompress(ReadOnlySpan<byte> input, byte[] output)
    {
        using var stream = new MemoryStream(input.ToArray(), writable: false);
        Decompress(stream, input.Length, output.Length, new CopySink(output));
    }

    /// <summary>Bytes of output held at a time: the back-reference reach and room to spare.</summary>
    private const int OutputBytes = 1 << 20;

    /// <summary>The most input one instruction takes: a control byte and a full literal run.</summary>
    private const int LongestInstruction = 1 + MaxLiteral + 2;

    /// <summary>
    /// Decompresses <paramref name="packed"/> bytes read from <paramref name="input"/> into
    /// <paramref name="plain"/> bytes handed to <paramref name="sink"/> in order, holding one piece
    /// of input and the last stretch of output (a back reference reaches 8 KiB at most), never the
    /// whole: corrupt or short input is a format error.
    /// </summary>
    /// <param name="input">Read from where it stands.</param>
    /// <param name="packed">Bytes of compressed data.</param>
    /// <param name="plain">Bytes they expand to.</param>
    /// <param name="sink">Where the output goes.</param>
    /// <param name="buffers">The two buffers, when a second pass reuses those of the first.</param>
    public static void Decompress(Stream input, long packed, long plain, ILzfSink sink, Buffers? buffers = null)
    {
        buffers ??= new Buffers(packed, plain);
        var source = buffers.Source;
        long unread = packed;
        int ip = 0, inEnd = 0;
        var output = buffers.Output;
        long outBase = 0;
        int op = 0;
        while (true)
        {
            if (inEnd - ip < LongestInstruction && unread > 0)
            {
                source.AsSpan(ip, inEnd - ip).CopyTo(source);
                (inEnd, ip) = (inEnd - ip, 0);
                int n = (int)Math.Min(unread, source.Length - inEnd);
                input.ReadExactly(source, inEnd, n);
                inEnd += n;
                unread -= n;
            }
            if (ip >= inEnd) break;
            if (output.Length - op < MaxMatch)
            {
                // Hand over what is done, keeping what a back reference may still copy from.
                sink.Take(output.AsSpan(0, op), outBase);
                int keep = Math.Min(op, MaxOffset);
                output.AsSpan(op - keep, keep).CopyTo(output);
                outBase += op - keep;
                op = keep;
            }
            long room = plain - outBase - op;
            int control = source[ip++];
            if (control < 32)
            {
                int length = control + 1;
                if (length > inEnd - ip) throw Corrupt("a literal run passes the end of the data");
                if (length > room) throw Corrupt("it expands past the declared size");
                source.AsSpan(ip, length).CopyTo(output.AsSpan(op));
                ip += length;
                op += length;
            }
            else
            {
                int length = control >> 5;
                if (length == 7)
                {
                    if (ip >= inEnd) throw Corrupt("a back reference is cut off");
                    length += source[ip++];
                }
                if (ip >= inEnd) throw Corrupt("a back reference is cut off");
                int from = op - ((control & 0x1f) << 8) - 1 - source[ip++];
                length += 2;
                if (outBase + from < 0) throw Corrupt("a back reference points before the start");
                if (length > room) throw Corrupt("it expands past the declared size");
                for (int k = 0; k < length; k++) output[op + k] = output[from + k];
                op += length;
            }
        }
        sink.Take(output.AsSpan(0, op), outBase);
        if (outBase + op != plain)
            throw new PointCloudFormatException($"Compressed data is shorter than declared: {outBase + op} of {plain} bytes.");
    }

    /// <summary>One piece of input and the stretch of output a decompression works in.</summary>
    internal sealed class Buffers(long packed, long plain)
    {
        public byte[] Source { get; } = new byte[(int)Math.Clamp(packed, LongestInstruction, BodyReader.PieceBytes)];
        public byte[] Output { get; } = new byte[(int)Math.Min(plain + MaxMatch, OutputBytes)];
    }

    private sealed class CopySink(byte[] target) : ILzfSink
    {
        public void Take(ReadOnlySpan<byte> output, long at) => output.CopyTo(target.AsSpan((int)at));
    }

    private static PointCloudFormatException Corrupt(string why) => new($"Compressed data is corrupt: {why}.");
}
