using System.Buffers.Binary;

namespace Scanstage.PointClouds;

/// <summary>The numeric types a cloud file may declare for one value.</summary>
internal enum ScalarType
{
    Int8,
    UInt8,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Float16,
    Float32,
    Float64,
}

/// <summary>Sizes and decoding of <see cref="ScalarType"/> values.</summary>
internal static class Scalars
{
    public static int SizeOf(ScalarType type) => type switch
    {
        ScalarType.Int8 or ScalarType.UInt8 => 1,
        ScalarType.Int16 or ScalarType.UInt16 or ScalarType.Float16 => 2,
        ScalarType.Int32 or ScalarType.UInt32 or ScalarType.Float32 => 4,
        _ => 8,
    };

    public static bool IsInteger(ScalarType type) => type is not (ScalarType.Float16 or ScalarType.Float32 or ScalarType.Float64);

    /// <summary>Reads one value from the start of <paramref name="bytes"/>, which holds at least its size.</summary>
    public static double Read(ReadOnlySpan<byte> bytes, ScalarType type, bool bigEndian) => type switch
    {
        ScalarType.Int8 => (sbyte)bytes[0],
        ScalarType.UInt8 => bytes[0],
        ScalarType.Int16 => bigEndian ? BinaryPrimitives.ReadInt16BigEndian(bytes) : BinaryPrimitives.ReadInt16LittleEndian(bytes),
        ScalarType.UInt16 => bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(bytes) : BinaryPrimitives.ReadUInt16LittleEndian(bytes),
        ScalarType.Int32 => bigEndian ? BinaryPrimitives.ReadInt32BigEndian(bytes) : BinaryPrimitives.ReadInt32LittleEndian(bytes),
        ScalarType.UInt32 => bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : BinaryPrimitives.ReadUInt32LittleEndian(bytes),
        ScalarType.Int64 => bigEndian ? BinaryPrimitives.ReadInt64BigEndian(bytes) : BinaryPrimitives.ReadInt64LittleEndian(bytes),
        ScalarType.UInt64 => bigEndian ? BinaryPrimitives.ReadUInt64BigEndian(bytes) : BinaryPrimitives.ReadUInt64LittleEndian(bytes),
        ScalarType.Float16 => (double)(bigEndian ? BinaryPrimitives.ReadHalfBigEndian(bytes) : BinaryPrimitives.ReadHalfLittleEndian(bytes)),
        ScalarType.Float32 => bigEndian ? BinaryPrimitives.ReadSingleBigEndian(bytes) : BinaryPrimitives.ReadSingleLittleEndian(bytes),
        _ => bigEndian ? BinaryPrimitives.ReadDoubleBigEndian(bytes) : BinaryPrimitives.ReadDoubleLittleEndian(bytes),
    };

    /// <summary>The raw bits of a 4-byte value (packed colours are stored as float or uint alike).</summary>
    public static uint ReadBits32(ReadOnlySpan<byte> bytes, bool bigEndian) =>
        bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : BinaryPrimitives.ReadUInt32LittleEndian(bytes);

    /// <summary>A value as a ring number: rounded, negative and NaN to 0, large to 65535.</summary>
    public static ushort ToRing(double value) => ToUInt16(value);

    /// <summary>A value as an unsigned 16-bit number: rounded, negative and NaN to 0, large to 65535.</summary>
    public static ushort ToUInt16(double value) =>
        double.IsNaN(value) || value <= 0 ? (ushort)0 : value >= ushort.MaxValue ? ushort.MaxValue : (ushort)Math.Round(value);
}
