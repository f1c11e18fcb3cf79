namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// Reads PCD files (ascii, binary, binary_compressed) with fields in any order and of any numeric
/// type. x, y and z are required; the other fields of <see cref="PointFields"/> and rgb (packed,
/// as float or uint) are used when present; fields with COUNT above 1 and unknown fields are skipped. Points with a
/// non-finite position are skipped and counted. Every declared count is checked against the bytes
/// that follow before anything is allocated for it.
/// </summary>
public static partial class PcdReader
{
    /// <exception cref="PointCloudFormatException">The content is not a readable PCD cloud.</exception>
    public static PointCloudReadResult Read(ReadOnlySpan<byte> data)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        return Read(stream);
    }

    private static PointCloudReadResult ReadAscii(PcdHeader header, BodyReader body)
    {
        long tokens = 0;
        foreach (var f in header.Fields) tokens += f.Count;
        long bodyLength = body.Remaining;
        // Each value takes at least one character and one separator.
        if (header.Points > (bodyLength + 1L) / (2 * tokens))
            throw new PointCloudFormatException(
                $"PCD declares {header.Points} points, more than the {bodyLength} bytes of ascii data could hold.");
        var layout = Layout.Of(header, fieldMajor: false);
        var builder = new CloudBuilder(header.Points, layout.Fields);
        // A line cannot hold more tokens than half its bytes, so that bounds the split buffer too.
        int slots = (int)Math.Min(tokens, Math.Min(bodyLength, BodyReader.MaxLineBytes) / 2 + 1);
        Span<Range> ranges = slots <= 64 ? stackalloc Range[slots] : new Range[slots];
        int read = 0;
        while (body.TryReadLine(out var line))
        {
            int number = header.DataLine + body.LineNumber;
            if (TextLines.IsBlankLine(line)) continue;
            if (read == header.Points)
                throw new PointCloudFormatException($"PCD has more data than the {header.Points} points declared (line {number}).");
            int found = TextLines.Split(line, ranges);
            if (found != tokens)
                throw new PointCloudFormatException($"PCD counts disagree at line {number}: {found} values, the header declares {tokens}.");
            layout.DecodeText(line, ranges, number, builder);
            read++;
        }
        if (read != header.Points)
            throw new PointCloudFormatException($"PCD data is shorter than declared: {read} of {header.Points} points.");
        return builder.Build(header.Width, header.Height, header.Viewpoint);
    }

    /// <summary>Where each used field sits in a point's data, for record-major or field-major data.</summary>
    private sealed class Layout
    {
        private readonly Slot rgb;
        private readonly PointField[] used;
        private readonly Slot[] slots;
        private readonly Slot x, y, z;

        private Layout(PointField[] used, Slot[] slots, Slot rgb, CloudFields fields, (Slot X, Slot Y, Slot Z) position)
        {
            this.used = used;
            this.slots = slots;
            this.rgb = rgb;
            Fields = fields;
            (x, y, z) = position;
        }

        public CloudFields Fields { get; }

        public ReadOnlySpan<PointField> Used => used;

        public ReadOnlySpan<Slot> Slots => slots;

        public Slot Rgb => rgb;

        public (Slot X, Slot Y, Slot Z) Position => (x, y, z);

        public static Layout Of(PcdHeader header, bool fieldMajor)
        {
            var f = header.Fields;
            var all = new Slot[f.Length];
            long offset = 0;
            int token = 0;
            for (int i = 0; i < f.Length; i++)
            {
                long stride = fieldMajor ? f[i].Bytes : header.PointBytes;
                all[i] = new Slot(true, f[i].Type, fieldMajor ? offset * header.Points : offset, stride, token);
                offset += f[i].Bytes;
                token += f[i].Count;
            }
            Slot Find(string name)
            {
                int at = header.IndexOf(name);
                return at < 0 ? default : all[at];
            }
            var used = new List<PointField>();
            var slots = new List<Slot>();
            var fields = CloudFields.None;
            foreach (var field in PointFields.All)
            {
                var slot = Find(field.Name);
                if (!slot.Present) continue;
                used.Add(field);
                slots.Add(slot);
                fields |= field.Group;
            }
            var rgbSlot = Find("rgb");
            if (!rgbSlot.Present) rgbSlot = Find("rgba");
            if (rgbSlot.Present && Scalars.SizeOf(rgbSlot.Type) != 4) rgbSlot = default;
            if (rgbSlot.Present) fields |= CloudFields.Rgb;
            return new Layout(used.ToArray(), slots.ToArray(), rgbSlot, fields, (Find("x"), Find("y"), Find("z")));
        }

        /// <summary>Points with a finite position among <paramref name="points"/> records, reading their positions only.</summary>
        public int CountHits(ReadOnlySpan<byte> data, int points)
        {
            int hits = 0;
            for (int i = 0; i < points; i++)
                if (double.IsFinite((float)x.Read(data, i)) && double.IsFinite((float)y.Read(data, i)) && double.IsFinite((float)z.Read(data, i))) hits++;
            return hits;
        }

        public void Decode(ReadOnlySpan<byte> data, int points, CloudBuilder builder)
        {
            for (int i = 0; i < points; i++)
            {
                var p = default(CloudPoint);
                for (int k = 0; k < used.Length; k++) used[k].Set(ref p, slots[k].Read(data, i));
                builder.Add(p, rgb.Present ? Scalars.ReadBits32(data[(int)(rgb.Offset + i * rgb.Stride)..], false) : 0u);
            }
        }

        public void DecodeText(ReadOnlySpan<byte> line, ReadOnlySpan<Range> tokens, int number, CloudBuilder builder)
        {
            var p = default(CloudPoint);
            for (int k = 0; k < used.Length; k++) used[k].Set(ref p, slots[k].Parse(line, tokens, number));
            uint colour = 0;
            if (rgb.Present && !AsciiNumbers.TryParseColour(line[tokens[rgb.Token]], !Scalars.IsInteger(rgb.Type), out colour))
                throw new PointCloudFormatException($"PCD line {number}: the rgb value is not a packed colour.");
            builder.Add(p, colour);
        }
    }

    private readonly record struct Slot(bool Present, ScalarType Type, long Offset, long Stride, int Token)
    {
        public double Read(ReadOnlySpan<byte> data, int index) => Scalars.Read(data[(int)(Offset + index * Stride)..], Type, bigEndian: false);

        public double Parse(ReadOnlySpan<byte> line, ReadOnlySpan<Range> tokens, int number)
        {
            if (!AsciiNumbers.TryParse(line[tokens[Token]], out double value))
                throw new PointCloudFormatException($"PCD line {number}: '{TextLines.Clip(System.Text.Encoding.ASCII.GetString(line[tokens[Token]]))}' is not a number.");
            return value;
        }
    }
}
