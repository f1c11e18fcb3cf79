/*
 * Turns the text at the front of a PCD file into the settings the readers need to find and decode
 * the points. Parse walks the lines and keeps the keyword values, mostly as raw strings and in
 * whatever order they come, until the DATA line ends the header. Finish then checks the values
 * against each other and builds the header, so a parsed one has single-valued x, y and z fields
 * and Points equal to Width × Height. The size of the body plays no part here: PcdReader compares
 * it with Points and PointBytes before it reads records. Bad input ends in a
 * PointCloudFormatException, with the line number where one line is to blame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Pcd;

/// <summary>A parsed PCD header; every count in it is checked for agreement, not yet against the data.</summary>
internal sealed class PcdHeader
{
    public required PcdField[] Fields { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required int Points { get; init; }
    public required SensorPose Viewpoint { get; init; }
    public required PcdEncoding Encoding { get; init; }

    /// <summary>Offset of the first data byte.</summary>
    public required int DataOffset { get; init; }

    /// <summary>Line number of the DATA line, so ascii data lines can be numbered.</summary>
    public required int DataLine { get; init; }

    /// <summary>
    /// Size of one record, summed over the fields in long arithmetic: three F 4 fields and one U 1
    /// field with COUNT 4 give 16. It is at least 3 for a parsed header, because x, y and z are
    /// required and no size or count is zero, so PcdReader can divide by it.
    /// </summary>
    public long PointBytes
    {
        get
        {
            long total = 0;
            foreach (var f in Fields) total += f.Bytes;
            return total;
        }
    }

    /// <summary>
    /// Matches the exact, case-sensitive name and passes over fields with several values per point,
    /// so -1 means "absent or not single-valued". With duplicate names the first single-valued one
    /// wins.
    /// </summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Fields.Length; i++)
            if (Fields[i].Name == name && Fields[i].Count == 1) return i;
        return -1;
    }

    public static PcdHeader Parse(ReadOnlySpan<byte> data)
    {
        var lines = new TextLines(data);
        string[]? names = null, sizes = null, types = null, counts = null;
        int fieldsLine = 0;
        int? width = null, height = null, points = null;
        var viewpoint = SensorPose.Identity;
        while (lines.TryNext(out var raw))
        {
            // Tested after the line is taken, so a DATA line that ends past the limit is refused
            // too.
            if (lines.Position > PointCloudFile.MaxHeaderBytes)
                throw Error(lines.LineNumber, $"the header is longer than {PointCloudFile.MaxHeaderBytes} bytes");
            int n = lines.LineNumber;
            if (TextLines.IsBlankLine(raw)) continue;
            // The text check comes before the comment test, so a non-text byte is refused even
            // inside a # line.
            string line = Text(raw, n);
            if (line.TrimStart().StartsWith('#')) continue;
            string[] parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string[] values = parts[1..];
            switch (parts[0].ToUpperInvariant())
            {
                case "VERSION":
                    if (values.Length != 1) throw Error(n, "VERSION takes one value");
                    break;
                case "FIELDS":
                case "COLUMNS":
                    if (values.Length == 0) throw Error(n, "FIELDS lists no field");
                    // A repeated keyword replaces the earlier values as a whole; nothing is
                    // merged.
                    names = values;
                    fieldsLine = n;
                    break;
                case "SIZE":
                    // Length and content wait for Finish, since SIZE, TYPE and COUNT may come
                    // before FIELDS.
                    sizes = values;
                    break;
                case "TYPE":
                    types = values;
                    break;
                case "COUNT":
                    counts = values;
                    break;
                case "WIDTH":
                    width = Count(values, "WIDTH", n);
                    break;
                case "HEIGHT":
                    height = Count(values, "HEIGHT", n);
                    break;
                case "POINTS":
                    points = Count(values, "POINTS", n);
                    break;
                case "VIEWPOINT":
                    viewpoint = ParseViewpoint(values, n);
                    break;
                case "DATA":
                    if (values.Length != 1) throw Error(n, "DATA takes one value");
                    var encoding = values[0].ToLowerInvariant() switch
                    {
                        "ascii" => PcdEncoding.Ascii,
                        "binary" => PcdEncoding.Binary,
                        "binary_compressed" => PcdEncoding.BinaryCompressed,
                        _ => throw Error(n, $"unknown DATA encoding '{TextLines.Clip(values[0])}'"),
                    };
                    // Returning here keeps the loop from ever reading point data as header lines;
                    // the position just past the DATA line becomes DataOffset.
                    return Finish(names, sizes, types, counts, fieldsLine, width, height, points, viewpoint, encoding, lines.Position, n);
                default:
                    throw Error(n, $"unknown keyword '{TextLines.Clip(parts[0])}'");
            }
        }
        throw new PointCloudFormatException($"Malformed PCD header: no DATA line in {lines.LineNumber} lines.");
    }

    private static PcdHeader Finish(string[]? names, string[]? sizes, string[]? types, string[]? counts, int fieldsLine,
        int? width, int? height, int? points, SensorPose viewpoint, PcdEncoding encoding, int offset, int dataLine)
    {
        if (names is null) throw Error(dataLine, "no FIELDS line before DATA");
        if (sizes is null) throw Error(dataLine, "no SIZE line before DATA");
        if (types is null) throw Error(dataLine, "no TYPE line before DATA");
        if (width is null) throw Error(dataLine, "no WIDTH line before DATA");
        // Without HEIGHT the cloud is a single row. PcdReader looks for misses in a separate first
        // pass only when the height is above 1.
        int h = height ?? 1;
        // COUNT is optional and means one value per field when left out.
        counts ??= Enumerable.Repeat("1", names.Length).ToArray();
        // The loop below indexes all four arrays by the same i, so their lengths must agree first.
        if (sizes.Length != names.Length || types.Length != names.Length || counts.Length != names.Length)
            throw new PointCloudFormatException(
                $"PCD counts disagree: FIELDS has {names.Length} entries, SIZE {sizes.Length}, TYPE {types.Length}, COUNT {counts.Length}.");
        var fields = new PcdField[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // NumberStyles.None admits digits only, no sign or spaces. The range is left to the
            // type switch, where a size such as 3 matches no case and is refused.
            if (!int.TryParse(sizes[i], NumberStyles.None, CultureInfo.InvariantCulture, out int size))
                throw Error(fieldsLine, $"SIZE '{TextLines.Clip(sizes[i])}' of field {TextLines.Clip(names[i])} is not a number");
            if (!int.TryParse(counts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
                throw Error(fieldsLine, $"COUNT '{TextLines.Clip(counts[i])}' of field {TextLines.Clip(names[i])} is not a positive number");
            var type = (types[i].ToUpperInvariant(), size) switch
            {
                ("F", 2) => ScalarType.Float16,
                ("F", 4) => ScalarType.Float32,
                ("F", 8) => ScalarType.Float64,
                ("U", 1) => ScalarType.UInt8,
                ("U", 2) => ScalarType.UInt16,
                ("U", 4) => ScalarType.UInt32,
                ("U", 8) => ScalarType.UInt64,
                ("I", 1) => ScalarType.Int8,
                ("I", 2) => ScalarType.Int16,
                ("I", 4) => ScalarType.Int32,
                ("I", 8) => ScalarType.Int64,
                _ => throw new PointCloudFormatException($"PCD field {TextLines.Clip(names[i])} has unknown type '{TextLines.Clip(types[i])}' of size {size}."),
            };
            fields[i] = new PcdField(names[i], type, size, count);
        }
        foreach (string axis in (ReadOnlySpan<string>)["x", "y", "z"])
        {
            // Looks at the first field of that name whatever its COUNT, unlike IndexOf. As that
            // one must have COUNT 1, IndexOf later finds the same field.
            int at = Array.FindIndex(fields, f => f.Name == axis);
            if (at < 0) throw new PointCloudFormatException($"PCD file has no '{axis}' field; x, y and z are required.");
            if (fields[at].Count != 1) throw new PointCloudFormatException($"PCD field {axis} has COUNT {fields[at].Count}; it must be 1.");
        }
        // Multiplied as long because two valid ints can overflow: 100000 × 50000 is 5000000000,
        // which is then refused rather than wrapped.
        long grid = (long)width.Value * h;
        // POINTS may be missing and then follows from the grid. When given it must match exactly:
        // 640 × 480 needs 307200. Zero points are accepted.
        int total = points ?? (grid <= int.MaxValue ? (int)grid : throw new PointCloudFormatException($"PCD WIDTH × HEIGHT = {grid} is too many points."));
        if (grid != total)
            throw new PointCloudFormatException($"PCD counts disagree: POINTS {total} but WIDTH × HEIGHT = {width} × {h} = {grid}.");
        return new PcdHeader
        {
            Fields = fields,
            Width = width.Value,
            Height = h,
            Points = total,
            Viewpoint = viewpoint,
            Encoding = encoding,
            DataOffset = offset,
            DataLine = dataLine,
        };
    }

    /// <summary>
    /// Accepts exactly one run of digits, zero included; a minus sign, a second value or a number
    /// past the int range is an error.
    /// </summary>
    private static int Count(string[] values, string keyword, int line)
    {
        if (values.Length != 1 || !int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            throw Error(line, $"{keyword} takes one whole number of at most {int.MaxValue}");
        return value;
    }

    private static SensorPose ParseViewpoint(string[] values, int line)
    {
        if (values.Length != 7) throw Error(line, "VIEWPOINT takes seven numbers (tx ty tz qw qx qy qz)");
        Span<float> v = stackalloc float[7];
        for (int i = 0; i < 7; i++)
        {
            if (!AsciiNumbers.TryParse(System.Text.Encoding.ASCII.GetBytes(values[i]), out double d) || !double.IsFinite(d))
                throw Error(line, $"VIEWPOINT value '{TextLines.Clip(values[i])}' is not a number");
            v[i] = (float)d;
        }
        // The file puts w first, while the Quaternion constructor takes it last, hence v[3] at the
        // end.
        var rotation = new Quaternion(v[4], v[5], v[6], v[3]);
        // Scales the rotation to unit length, so 2 0 0 0 becomes 1 0 0 0. An all-zero one has no
        // direction and would normalize to NaN, so it counts as no rotation.
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        return new SensorPose(new Vector3(v[0], v[1], v[2]), rotation);
    }

    /// <summary>
    /// Latin1 maps each byte to one character, so no accepted byte is lost or replaced in names and
    /// messages.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> raw, int line) =>
        TextLines.IsText(raw) ? System.Text.Encoding.Latin1.GetString(raw) : throw Error(line, "the header holds a byte that is not text");

    private static PointCloudFormatException Error(int line, string what) => new($"Malformed PCD header at line {line}: {what}.");
}
