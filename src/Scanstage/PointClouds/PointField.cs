using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Scanstage.PointClouds;

/// <summary>Reads one field's value from a point.</summary>
internal delegate double PointFieldGetter(in CloudPoint point);

/// <summary>Stores one field's value (as read from a file, any numeric type) into a point.</summary>
internal delegate void PointFieldSetter(ref CloudPoint point, double value);

/// <summary>
/// One field of the point record as the cloud files store it: its name (the same in PCD and
/// PLY), value type, the optional attribute it belongs to (none for x, y and z, which every file
/// has), and how it is got from and put into a <see cref="CloudPoint"/>.
/// </summary>
internal sealed class PointField(string name, ScalarType type, CloudFields group, PointFieldGetter get, PointFieldSetter set)
{
    public string Name { get; } = name;
    public ScalarType Type { get; } = type;
    public CloudFields Group { get; } = group;
    public PointFieldGetter Get { get; } = get;
    public PointFieldSetter Set { get; } = set;

    public int Size => Scalars.SizeOf(Type);

    /// <summary>The PCD TYPE letter: F, U or I.</summary>
    public char PcdType => Type switch
    {
        ScalarType.Float16 or ScalarType.Float32 or ScalarType.Float64 => 'F',
        ScalarType.UInt8 or ScalarType.UInt16 or ScalarType.UInt32 or ScalarType.UInt64 => 'U',
        _ => 'I',
    };

    /// <summary>The PLY property type name.</summary>
    public string PlyType => Type switch
    {
        ScalarType.Int8 => "char",
        ScalarType.UInt8 => "uchar",
        ScalarType.Int16 => "short",
        ScalarType.UInt16 => "ushort",
        ScalarType.Int32 => "int",
        ScalarType.UInt32 => "uint",
        ScalarType.Float64 => "double",
        _ => "float",
    };

    /// <summary>Writes the point's value at the start of <paramref name="span"/>.</summary>
    public void Write(Span<byte> span, in CloudPoint point, bool bigEndian)
    {
        double v = Get(point);
        switch (Type)
        {
            case ScalarType.Float32:
                if (bigEndian) BinaryPrimitives.WriteSingleBigEndian(span, (float)v);
                else BinaryPrimitives.WriteSingleLittleEndian(span, (float)v);
                break;
            case ScalarType.UInt8:
                span[0] = (byte)v;
                break;
            case ScalarType.UInt16:
                if (bigEndian) BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)v);
                else BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)v);
                break;
            case ScalarType.UInt32:
                if (bigEndian) BinaryPrimitives.WriteUInt32BigEndian(span, (uint)v);
                else BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)v);
                break;
            default:
                throw new NotSupportedException($"No writer for point fields of type {Type}.");
        }
    }

    /// <summary>Appends the point's value as ascii text (round-trip floats, plain integers).</summary>
    public void Append(StringBuilder text, in CloudPoint point)
    {
        double v = Get(point);
        if (Scalars.IsInteger(Type)) text.Append(((ulong)v).ToString(CultureInfo.InvariantCulture));
        else AsciiNumbers.Append(text, (float)v);
    }
}
