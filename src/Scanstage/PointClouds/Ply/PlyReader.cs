namespace Scanstage.PointClouds.Ply;

/// <summary>
/// Reads PLY files (ascii, binary little and big endian): the <c>vertex</c> element with its
/// properties in any order and of any scalar type; other elements, list properties included, are
/// skipped. x, y and z are required; the other fields of <see cref="PointFields"/> and
/// red/green/blue are used when present (integer colours as 0–255, float colours as 0–1). Points with a non-finite position
/// are skipped and counted. Every declared count is checked against the bytes that follow before
/// anything is allocated for it.
/// </summary>
public static class PlyReader
{
    private static readonly string[] Colours = ["red", "green", "blue"];

    /// <exception cref="PointCloudFormatException">The content is not a readable PLY cloud.</exception>
    public static PointCloudReadResult Read(ReadOnlySpan<byte> data)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        return Read(stream);
    }

    /// <summary>
    /// Reads a PLY file from <paramref name="stream"/>, which must be seekable and at its start:
    /// the header, then the body through one bounded window, so a file of any length takes memory
    /// for its points alone.
    /// </summary>
    /// <exception cref="PointCloudFormatException">The content is not a readable PLY cloud.</exception>
    /// <exception cref="IOException">The stream failed or changed while it was read.</exception>
    public static PointCloudReadResult Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Enough for the longest header allowed and the line that shows it is too long.
        var prefix = new byte[(int)Math.Min(stream.Length, PointCloudFile.MaxHeaderBytes + 4096L)];
        stream.ReadExactly(prefix);
        var header = PlyHeader.Parse(prefix);
        int vertexIndex = header.Elements.FindIndex(e => e.Name == "vertex");
        if (vertexIndex < 0) throw new PointCloudFormatException("PLY file has no 'vertex' element.");
        var vertex = header.Elements[vertexIndex];
        var used = new List<PointField>();
        var usedSlots = new List<int>();
        var fields = CloudFields.None;
        foreach (var field in PointFields.All)
        {
            int at = vertex.Properties.FindIndex(p => p.Name == field.Name && !p.IsList);
            if (at < 0)
            {
                if (field.Group == CloudFields.None)
                    throw new PointCloudFormatException($"PLY vertex has no scalar '{field.Name}' property; x, y and z are required.");
                continue;
            }
            used.Add(field);
            usedSlots.Add(at);
            fields |= field.Group;
        }
        var colour = new int[Colours.Length];
        for (int w = 0; w < Colours.Length; w++)
            colour[w] = vertex.Properties.FindIndex(p => p.Name == Colours[w] && !p.IsList);
        if (colour[0] >= 0 && colour[1] >= 0 && colour[2] >= 0) fields |= CloudFields.Rgb;

        var body = new BodyReader(stream, header.DataOffset, "PLY");
        var cursor = header.Encoding == PlyEncoding.Ascii
            ? (ICursor)new AsciiCursor(header.DataLine)
            : new BinaryCursor(header.Encoding == PlyEncoding.BinaryBigEndian);
        for (int e = 0; e < vertexIndex; e++)
            cursor.Skip(header.Elements[e], body);

        cursor.CheckFits(vertex, body.Remaining);
        if (vertex.Count > int.MaxValue) throw new PointCloudFormatException($"PLY declares {vertex.Count} vertices, more than can be read.");
        int count = (int)vertex.Count;
        var builder = new CloudBuilder(count, fields);
        var values = new double[vertex.Properties.Count];
        for (int i = 0; i < count; i++)
        {
            cursor.Record(vertex, body, values);
            var p = default(CloudPoint);
            for (int k = 0; k < used.Count; k++) used[k].Set(ref p, values[usedSlots[k]]);
            uint rgb = 0;
            if ((fields & CloudFields.Rgb) != 0)
            {
                rgb = (uint)Channel(values[colour[0]], vertex.Properties[colour[0]].Type) << 16
                    | (uint)Channel(values[colour[1]], vertex.Properties[colour[1]].Type) << 8
                    | Channel(values[colour[2]], vertex.Properties[colour[2]].Type);
            }
            builder.Add(p, rgb);
        }
        return builder.Build(count, count == 0 ? 0 : 1, header.Viewpoint);
    }

    private static byte Channel(double value, ScalarType type)
    {
        double scaled = Scalars.IsInteger(type) ? value : value * 255.0;
        return double.IsNaN(scaled) || scaled <= 0 ? (byte)0 : scaled >= 255 ? (byte)255 : (byte)Math.Round(scaled);
    }

    /// <summary>Walks the records of one encoding through the body's window.</summary>
    private interface ICursor
    {
        void Skip(PlyElement element, BodyReader body);

        void CheckFits(PlyElement element, long remaining);

        /// <summary>Reads one record; scalars into <paramref name="values"/> by property index, lists passed over.</summary>
        void Record(PlyElement element, BodyReader body, Span<double> values);
    }

    private sealed class BinaryCursor(bool bigEndian) : ICursor
    {
        public void CheckFits(PlyElement element, long remaining)
        {
            long least = element.MinimumBytes;
            if (least > 0 && element.Count > remaining / least)
                throw new PointCloudFormatException(
                    $"PLY data is shorter than declared: {element.Count} '{TextLines.Clip(element.Name)}' records of at least {least} bytes, {remaining} bytes follow.");
        }

        public void Skip(PlyElement element, BodyReader body)
        {
            CheckFits(element, body.Remaining);
            if (!element.HasLists)
            {
                body.Skip(element.Count * element.MinimumBytes);
                return;
            }
            Span<double> none = stackalloc double[element.Properties.Count];
            for (long i = 0; i < element.Count; i++) Record(element, body, none);
        }

        public void Record(PlyElement element, BodyReader body, Span<double> values)
        {
            var properties = element.Properties;
            for (int k = 0; k < properties.Count; k++)
            {
                var p = properties[k];
                if (p.IsList)
                {
                    double n = Read(body, p.CountType, element);
                    if (n < 0) throw new PointCloudFormatException($"PLY '{TextLines.Clip(element.Name)}' has a list of negative length.");
                    if (n > body.Remaining || !body.Skip((long)n * Scalars.SizeOf(p.Type))) throw Short(element);
                }
                else
                {
                    values[k] = Read(body, p.Type, element);
                }
            }
        }

        private double Read(BodyReader body, ScalarType type, PlyElement element)
        {
            int size = Scalars.SizeOf(type);
            if (!body.Ensure(size)) throw Short(element);
            double value = Scalars.Read(body.Buffered, type, bigEndian);
            body.Advance(size);
            return value;
        }

        private static PointCloudFormatException Short(PlyElement element) =>
            new($"PLY data is shorter than declared: the '{TextLines.Clip(element.Name)}' records end early.");
    }

    private sealed class AsciiCursor(int dataLine) : ICursor
    {
        private Range[] tokens = new Range[16];
        private int line = dataLine;

        public void CheckFits(PlyElement element, long remaining)
        {
            // Each property of a record takes at least one character and a separator.
            if (element.Properties.Count > 0 && element.Count > (remaining + 1L) / (2L * element.Properties.Count))
                throw new PointCloudFormatException(
                    $"PLY declares {element.Count} '{TextLines.Clip(element.Name)}' records, more than the {remaining} bytes of ascii data could hold.");
        }

        public void Skip(PlyElement element, BodyReader body)
        {
            CheckFits(element, body.Remaining);
            // An element without properties has no text at all, however many records it declares.
            if (element.Properties.Count == 0) return;
            Span<double> none = stackalloc double[element.Properties.Count];
            for (long i = 0; i < element.Count; i++) Record(element, body, none);
        }

        public void Record(PlyElement element, BodyReader body, Span<double> values)
        {
            ReadOnlySpan<byte> text;
            int found;
            do
            {
                if (!body.TryReadLine(out text))
                    throw new PointCloudFormatException($"PLY data is shorter than declared: the '{TextLines.Clip(element.Name)}' records end after line {line}.");
                line++;
                found = TextLines.Split(text, []);
            }
            while (found == 0);
            if (found > tokens.Length) tokens = new Range[found];
            TextLines.Split(text, tokens);
            int t = 0;
            var properties = element.Properties;
            for (int k = 0; k < properties.Count; k++)
            {
                var p = properties[k];
                if (t >= found) throw Disagree(element, found);
                double value = Parse(text, tokens[t++]);
                if (p.IsList)
                {
                    if (value < 0 || value != Math.Floor(value)) throw new PointCloudFormatException($"PLY line {line}: list length '{value}' is not a whole number.");
                    if (value > found - t) throw Disagree(element, found);
                    for (int j = 0; j < (int)value; j++) Parse(text, tokens[t++]);
                }
                else
                {
                    values[k] = value;
                }
            }
            if (t != found) throw Disagree(element, found);
        }

        private double Parse(ReadOnlySpan<byte> text, Range token)
        {
            if (!AsciiNumbers.TryParse(text[token], out double value))
                throw new PointCloudFormatException($"PLY line {line}: '{TextLines.Clip(System.Text.Encoding.ASCII.GetString(text[token]))}' is not a number.");
            return value;
        }

        private PointCloudFormatException Disagree(PlyElement element, int found) =>
            new($"PLY counts disagree at line {line}: {found} values do not make one '{TextLines.Clip(element.Name)}' record.");
    }
}
