using System.Text;

namespace Scanstage.Datasets.Mcap;

/// <summary>
/// Serializes ROS 2 messages as CDR (XCDR1, little-endian): the 4-byte encapsulation header, then
/// each primitive aligned to its own size counted from the end of that header, strings as a
/// uint32 length that counts the closing NUL, sequences as a uint32 element count.
/// </summary>
public sealed class CdrWriter
{
    private readonly ByteBuffer buffer;

    public CdrWriter(int capacity = 4096) => buffer = new ByteBuffer(capacity);

    public ReadOnlySpan<byte> Written => buffer.Written;

    /// <summary>Starts a message: the encapsulation header of little-endian plain CDR.</summary>
    public void Begin()
    {
        buffer.Clear();
        buffer.Bytes([0x00, 0x01, 0x00, 0x00]);
    }

    private void Align(int size)
    {
        int misplaced = (buffer.Length - 4) % size;
        if (misplaced != 0) buffer.Reserve(size - misplaced).Clear();
    }

    public void U8(byte v) => buffer.U8(v);

    public void Bool(bool v) => buffer.U8(v ? (byte)1 : (byte)0);

    public void U32(uint v)
    {
        Align(4);
        buffer.U32(v);
    }

    public void I32(int v)
    {
        Align(4);
        buffer.I32(v);
    }

    public void F64(double v)
    {
        Align(8);
        buffer.F64(v);
    }

    public void Text(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        U32((uint)(n + 1));
        Encoding.UTF8.GetBytes(text, buffer.Reserve(n));
        buffer.U8(0);
    }

    /// <summary>builtin_interfaces/Time of simulated nanoseconds.</summary>
    public void Time(ulong nanoseconds)
    {
        I32((int)(nanoseconds / 1_000_000_000UL));
        U32((uint)(nanoseconds % 1_000_000_000UL));
    }

    /// <summary>std_msgs/Header.</summary>
    public void Header(ulong stampNanoseconds, string frameId)
    {
        Time(stampNanoseconds);
        Text(frameId);
    }

    /// <summary>A uint8[] of <paramref name="count"/> bytes, left for the caller to fill.</summary>
    public Span<byte> ByteSequence(int count)
    {
        U32((uint)count);
        return buffer.Reserve(count);
    }
}
