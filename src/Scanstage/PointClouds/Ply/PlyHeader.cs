/*
 * Turns the leading bytes of a PLY file into its encoding, its elements with their properties, an
 * optional viewpoint and the place where the body starts. Parse walks the lines once and acts on
 * the first word of each, handing property lines to Property and viewpoint comments to
 * ParseViewpoint. Line order carries meaning, because a property joins the element declared last.
 * Structural errors end in a PointCloudFormatException naming the line, while an unusable
 * viewpoint is ignored. PlyReader then uses the result to choose a cursor and find the body.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Ply;

/// <summary>A parsed PLY header.</summary>
internal sealed class PlyHeader
{
    public required PlyEncoding Encoding { get; init; }
    public required List<PlyElement> Elements { get; init; }
    public required SensorPose Viewpoint { get; init; }
    public required int DataOffset { get; init; }
    public required int DataLine { get; init; }

    public static PlyHeader Parse(ReadOnlySpan<byte> data)
    {
        var lines = new TextLines(data);
        if (!lines.TryNext(out var first) || !first.TrimEnd((byte)' ').SequenceEqual("ply"u8))
            throw new PointCloudFormatException("Malformed PLY header at line 1: the file does not start with 'ply'.");
        PlyEncoding? encoding = null;
        var elements = new List<PlyElement>();
        var viewpoint = SensorPose.Identity;
        while (lines.TryNext(out var raw))
        {
            int n = lines.LineNumber;
            // Position already includes the line just taken, so end_header itself must also fall
            // within the limit. PlyReader supplies some bytes beyond the limit so that an overlong
            // header can reach this check.
            if (lines.Position > PointCloudFile.MaxHeaderBytes)
                throw Error(n, $"the header is longer than {PointCloudFile.MaxHeaderBytes} bytes");
            // A line of spaces alone would split into no parts, and parts[0] below would throw.
            if (TextLines.IsBlankLine(raw)) continue;
            string line = Text(raw, n);
            string[] parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "format":
                    // A null encoding doubles as the "no format line yet" state, which end_header
                    // checks again.
                    if (encoding is not null) throw Error(n, "a second format line");
                    if (parts.Length != 3) throw Error(n, "format takes an encoding and a version");
                    encoding = parts[1] switch
                    {
                        "ascii" => PlyEncoding.Ascii,
                        "binary_little_endian" => PlyEncoding.BinaryLittleEndian,
                        "binary_big_endian" => PlyEncoding.BinaryBigEndian,
                        _ => throw Error(n, $"unknown format '{TextLines.Clip(parts[1])}'"),
                    };
                    // Accepts "1", "1.0" or "1.1", but not "10" or "2.0".
                    if (!parts[2].StartsWith("1.", StringComparison.Ordinal) && parts[2] != "1")
                        throw Error(n, $"unsupported version '{TextLines.Clip(parts[2])}'");
                    break;
                case "comment":
                    // Nine words are the keyword, "viewpoint" and seven numbers. A pose that fails
                    // to parse keeps the earlier one, and the last valid pose wins.
                    if (parts.Length == 9 && parts[1] == "viewpoint") viewpoint = ParseViewpoint(parts.AsSpan(2)) ?? viewpoint;
                    break;
                case "obj_info":
                    break;
                case "element":
                    if (parts.Length != 3) throw Error(n, "element takes a name and a count");
                    // NumberStyles.None admits digits only, so "-1" and "+5" fail, as does a value
                    // too large for long. Count is therefore never negative, though it may be
                    // zero.
                    if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long count))
                        throw Error(n, $"element count '{TextLines.Clip(parts[2])}' is not a whole number");
                    elements.Add(new PlyElement(parts[1], count, n));
                    break;
                case "property":
                    if (elements.Count == 0) throw Error(n, "a property before any element");
                    elements[^1].Properties.Add(Property(parts, n));
                    break;
                case "end_header":
                    if (encoding is null) throw Error(n, "no format line before end_header");
                    return new PlyHeader
                    {
                        Encoding = encoding.Value,
                        Elements = elements,
                        Viewpoint = viewpoint,
                        DataOffset = lines.Position,
                        DataLine = n,
                    };
                default:
                    throw Error(n, $"unknown keyword '{TextLines.Clip(parts[0])}'");
            }
        }
        throw new PointCloudFormatException($"Malformed PLY header: no end_header in {lines.LineNumber} lines.");
    }

    private static PlyProperty Property(string[] parts, int line)
    {
        // For example, "list uchar int idx" after the keyword stores the count as uchar and each
        // item as int.
        if (parts.Length >= 2 && parts[1] == "list")
        {
            if (parts.Length != 5) throw Error(line, "a list property takes a count type, an item type and a name");
            var countType = Type(parts[2], line);
            if (!Scalars.IsInteger(countType)) throw Error(line, $"list count type '{TextLines.Clip(parts[2])}' is not an integer type");
            return new PlyProperty(parts[4], Type(parts[3], line), true, countType);
        }
        if (parts.Length != 3) throw Error(line, "a property takes a type and a name");
        return new PlyProperty(parts[2], Type(parts[1], line), false, default);
    }

    private static ScalarType Type(string name, int line) => name switch
    {
        "char" or "int8" => ScalarType.Int8,
        "uchar" or "uint8" => ScalarType.UInt8,
        "short" or "int16" => ScalarType.Int16,
        "ushort" or "uint16" => ScalarType.UInt16,
        "int" or "int32" => ScalarType.Int32,
        "uint" or "uint32" => ScalarType.UInt32,
        "float" or "float32" => ScalarType.Float32,
        "double" or "float64" => ScalarType.Float64,
        _ => throw new PointCloudFormatException($"PLY header line {line}: unknown type '{TextLines.Clip(name)}'."),
    };

    /// <summary>
    /// Returns null instead of throwing, since a malformed comment should not reject the file.
    /// </summary>
    private static SensorPose? ParseViewpoint(ReadOnlySpan<string> values)
    {
        Span<float> v = stackalloc float[7];
        for (int i = 0; i < 7; i++)
        {
            // TryParse accepts "NaN" and "Infinity", hence the separate finite check.
            if (!float.TryParse(values[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return null;
        }
        // The text holds x y z, then the rotation with w first, whereas Quaternion takes w last:
        // "0 0 1 1 0 0 0" is position (0, 0, 1) with no rotation.
        var rotation = new Quaternion(v[4], v[5], v[6], v[3]);
        // Normalizing a zero quaternion would divide by zero and give NaN. The bound is on the
        // squared length, so lengths below about 1e-6 are refused.
        if (rotation.LengthSquared() < 1e-12f) return null;
        return new SensorPose(new Vector3(v[0], v[1], v[2]), Quaternion.Normalize(rotation));
    }

    private static string Text(ReadOnlySpan<byte> raw, int line) =>
        TextLines.IsText(raw) ? System.Text.Encoding.Latin1.GetString(raw) : throw Error(line, "the header holds a byte that is not text");

    private static PointCloudFormatException Error(int line, string what) => new($"Malformed PLY header at line {line}: {what}.");
}
