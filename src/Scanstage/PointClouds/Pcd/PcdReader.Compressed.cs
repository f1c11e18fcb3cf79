namespace Scanstage.PointClouds.Pcd;

/// <summary>
/// Compressed data is one LZF block of field-major data (every x, then every y, …) with its two
/// sizes before it. It is decompressed a stretch at a time straight into the points, so it takes
/// memory for its points and two small buffers, never for the block itself.
/// </summary>
public static partial class PcdReader
{
    private static PointCloudReadResult ReadCompressed(PcdHeader header, Stream stream, long bodyLength)
    {
        if (bodyLength < 8) throw new PointCloudFormatException("PCD compressed data is shorter than its two size words.");
        Span<byte> sizes = stackalloc byte[8];
        stream.Position = header.DataOffset;
        stream.ReadExactly(sizes);
        uint packed = Scalars.ReadBits32(sizes, bigEndian: false);
        uint plain = Scalars.ReadBits32(sizes[4..], bigEndian: false);
        long record = header.PointBytes;
        if (packed > bodyLength - 8)
            throw new PointCloudFormatException($"PCD compressed data is shorter than declared: {packed} bytes declared, {bodyLength - 8} follow.");
        if (header.Points > 0 && record > plain / header.Points || (long)header.Points * record != plain)
            throw new PointCloudFormatException(
                $"PCD counts disagree: {header.Points} points of {record} bytes are {(long)header.Points * record} bytes, the compressed data holds {plain}.");
        if (plain > (long)packed * Lzf.MaxExpansion)
            throw new PointCloudFormatException($"PCD compressed data of {packed} bytes cannot hold the {plain} bytes declared.");
        var layout = Layout.Of(header, fieldMajor: true);
        var points = header.Points == 0 ? [] : new CloudPoint[header.Points];
        var rgb = (layout.Fields & CloudFields.Rgb) != 0 ? new uint[header.Points] : null;
        Lzf.Decompress(stream, packed, plain, new FieldMajorSink(layout, points, rgb));
        return CloudBuilder.Compact(points, rgb, layout.Fields, header.Width, header.Height, header.Viewpoint);
    }

    /// <summary>Puts each field's values into the points as their stretch of the data comes out.</summary>
    private sealed class FieldMajorSink : ILzfSink
    {
        private readonly (Slot Slot, PointField? Field)[] targets;
        private readonly CloudPoint[] points;
        private readonly uint[]? rgb;
        private int target, next;

        public FieldMajorSink(Layout layout, CloudPoint[] points, uint[]? rgb)
        {
            this.points = points;
            this.rgb = rgb;
            var list = new List<(Slot, PointField?)>();
            for (int k = 0; k < layout.Used.Length; k++) list.Add((layout.Slots[k], layout.Used[k]));
            if (rgb is not null) list.Add((layout.Rgb, null));
            // In the order the fields lie in the data, so one cursor walks them all.
            list.Sort(static (a, b) => a.Item1.Offset.CompareTo(b.Item1.Offset));
            targets = list.ToArray();
        }

        public void Take(ReadOnlySpan<byte> output, long at)
        {
            long end = at + output.Length;
            while (target < targets.Length)
            {
                var (slot, field) = targets[target];
                long first = slot.Offset + next * slot.Stride;
                if (first >= end) return;
                int fit = (int)Math.Min(points.Length - next, (end - first) / slot.Stride);
                var data = output[(int)(first - at)..];
                int stride = (int)slot.Stride;
                for (int i = 0; i < fit; i++)
                {
                    var value = data.Slice(i * stride, stride);
                    if (field is not null) field.Set(ref points[next + i], Scalars.Read(value, slot.Type, bigEndian: false));
                    else rgb![next + i] = Scalars.ReadBits32(value, bigEndian: false);
                }
                next += fit;
                if (next < points.Length) return;
                target++;
                next = 0;
            }
        }
    }
}
