/*
 * Decodes one message by moving a single cursor through its bytes. The local readers in Parse
 * share that cursor, so the reads must stay in the order of the message's fields. Float and UShort
 * then look values up in Data by point and field name.
 */
using System.Buffers.Binary;
using System.Text;

namespace Scanstage.Tests.Datasets;

/// <summary>A sensor_msgs/msg/PointCloud2 taken apart from its CDR bytes (little-endian XCDR1), written from the message's definition.</summary>
internal sealed class CdrPointCloud
{
    public ulong StampNs;
    public string FrameId = "";
    public uint Height, Width, PointStep, RowStep;
    public bool BigEndian, Dense;
    public readonly List<(string Name, uint Offset, byte Type, uint Count)> Fields = new();
    public byte[] Data = [];

    public static CdrPointCloud Parse(byte[] message)
    {
        if (message.Length < 4 || message[0] != 0 || message[1] != 1) throw new InvalidDataException("not little-endian CDR");
        // Alignment counts from after the four-byte header, so the header is cut off first.
        var body = message.AsSpan(4);
        int at = 0;
        // Rounds up to a multiple of n: 5 becomes 8 for n = 4, and 8 stays 8.
        void Align(int n) => at = (at + n - 1) / n * n;
        uint U32(ReadOnlySpan<byte> b) { Align(4); uint v = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]); at += 4; return v; }
        string Str(ReadOnlySpan<byte> b)
        {
            int n = (int)U32(b);
            // The length includes the closing NUL: "lidar" is stored with 6, and 5 bytes are
            // decoded.
            if (n == 0 || b[at + n - 1] != 0) throw new InvalidDataException("a CDR string without its NUL");
            string s = Encoding.UTF8.GetString(b.Slice(at, n - 1));
            at += n;
            return s;
        }
        var c = new CdrPointCloud();
        int sec = (int)U32(body);
        uint nsec = U32(body);
        c.StampNs = (ulong)sec * 1_000_000_000UL + nsec;
        c.FrameId = Str(body);
        c.Height = U32(body);
        c.Width = U32(body);
        uint fields = U32(body);
        for (int i = 0; i < fields; i++)
        {
            string name = Str(body);
            uint offset = U32(body);
            byte type = body[at++];
            uint count = U32(body);
            c.Fields.Add((name, offset, type, count));
        }
        c.BigEndian = body[at++] != 0;
        c.PointStep = U32(body);
        c.RowStep = U32(body);
        int size = (int)U32(body);
        c.Data = body.Slice(at, size).ToArray();
        at += size;
        c.Dense = body[at++] != 0;
        // Leftover bytes mean that some field was misread.
        if (at != body.Length) throw new InvalidDataException($"{body.Length - at} bytes after the message");
        return c;
    }

    /// <summary>
    /// Rows are taken to follow without padding, as RowStep is not used. Single throws when the
    /// field is missing or listed twice.
    /// </summary>
    public float Float(int point, string field) =>
        BinaryPrimitives.ReadSingleLittleEndian(Data.AsSpan(point * (int)PointStep + (int)Fields.Single(f => f.Name == field).Offset));

    public ushort UShort(int point, string field) =>
        BinaryPrimitives.ReadUInt16LittleEndian(Data.AsSpan(point * (int)PointStep + (int)Fields.Single(f => f.Name == field).Offset));
}
