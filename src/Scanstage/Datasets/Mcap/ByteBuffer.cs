using System.Buffers.Binary;
using System.Text;

namespace Scanstage.Datasets.Mcap;

/// <summary>
/// A growable little-endian byte buffer that is cleared, not reallocated, between uses: the
/// writers serialize each record and each chunk into one of these, so a long recording stops
/// allocating once its largest chunk has been seen.
/// </summary>
public sealed class ByteBuffer
{
    private byte[] data;

    public ByteBuffer(int capacity = 4096) => data = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Room for <paramref name="count"/> more bytes at the end, to be filled by the caller.</summary>
    public Span<byte> Reserve(int count)
    {
        Ensure(count);
        var span = data.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Ensure(int more)
    {
        long need = (long)Length + more;
        if (need <= data.Length) return;
        if (need > Array.MaxLength) throw new InvalidOperationException($"A record of {need} bytes is too large to hold.");
        long size = Math.Max(need, Math.Min((long)data.Length * 2, Array.MaxLength));
        Array.Resize(ref data, (int)size);
    }

    public void U8(byte v) => Reserve(1)[0] = v;

    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);

    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);

    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);

    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v);

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>A string as the container writes it: a uint32 byte length, then UTF-8.</summary>
    public void PrefixedString(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        U32((uint)n);
        Encoding.UTF8.GetBytes(text, Reserve(n));
    }

    /// <summary>Overwrites a uint32 written earlier (a length known only afterwards).</summary>
    public void PatchU32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at, 4), v);

    public void PatchU64(int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at, 8), v);
}
