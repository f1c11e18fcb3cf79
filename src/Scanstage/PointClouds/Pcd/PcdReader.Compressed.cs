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
        // An organized cloud keeps its misses as NaN slots, which are skipped: a first pass over
        // the positions marks them, so the points are allocated once at their final size.
        ulong[]? misses = null;
        int hits = header.Points;
        var buffers = new Lzf.Buffers(packed, plain);
        if (header.Height > 1)
        {
            var marker = new MissMarker(layout, header.Points);
            Lzf.Decompress(stream, packed, plain, marker, buffers);
            misses = marker.Misses;
            hits = header.Points - marker.Count;
            stream.Position = header.DataOffset + 8L;
        }
        var points = hits == 0 ? [] : new CloudPoint[hits];
        var rgb = (layout.Fields & CloudFields.Rgb) != 0 ? new uint[hits] : null;
        Lzf.Decompress(stream, packed, plain, new FieldMajorSink(layout, header.Points, points, rgb, misses), buffers);
        return CloudBuilder.Compact(points, rgb, layout.Fields, header.Width, header.Height, header.Viewpoint, header.Points - hits);
    }

    /// <summary>Marks the points whose x, y or z is not a finite float, one bit each.</summary>
    private sealed class MissMarker : ILzfSink
    {
        private readonly Slot[] axes;
        private readonly int points;
        private int axis, next;

        public MissMarker(Layout layout, int points)
        {
            var (x, y, z) = layout.Position;
            axes = [x, y, z];
            Array.Sort(axes, static (a, b) => a.Offset.CompareTo(b.Offset));
            this.points = points;
            Misses = new ulong[(points + 63) / 64];
        }

        public ulong[] Misses { get; }

        /// <summary>Points marked.</summary>
        public int Count { get; private set; }

        public void Take(ReadOnlySpan<byte> output, long at)
        {
            long end = at + output.Length;
            while (axis < axes.Length)
            {
                var slot = axes[axis];
                long first = slot.Offset + next * slot.Stride;
                if (first >= end) return;
                int fit = (int)Math.Min(points - next, (end - first) / slot.Stride);
                var data = output[(int)(first - at)..];
                int stride = (int)slot.Stride;
                for (int i = 0; i < fit; i++)
                {
                    if (float.IsFinite((float)Scalars.Read(data.Slice(i * stride, stride), slot.Type, bigEndian: false))) continue;
                    int j = next + i;
                    ulong bit = 1ul << (j & 63);
                    if ((Misses[j >> 6] & bit) != 0) continue;
                    Misses[j >> 6] |= bit;
                    Count++;
                }
                next += fit;
                if (next < points) return;
                axis++;
                next = 0;
            }
        }
    }

    /// <summary>Puts each field's values into the points as their stretch of the data comes out.</summary>
    private sealed class FieldMajorSink : ILzfSink
    {
        private readonly (Slot Slot, PointField? Field)[] targets;
        private readonly int count;
        private readonly CloudPoint[] points;
        private readonly uint[]? rgb;
        private readonly ulong[]? misses;
        private int target, next, kept;

        /// <param name="layout">Where each field lies.</param>
        /// <param name="count">Points in the data.</param>
        /// <param name="points">One slot per point, or per hit when <paramref name="misses"/> marks the others.</param>
        /// <param name="rgb">One colour per slot, or null.</param>
        /// <param name="misses">The points passed over, one bit each, or null to keep every one.</param>
        public FieldMajorSink(Layout layout, int count, CloudPoint[] points, uint[]? rgb, ulong[]? misses)
        {
            this.count = count;
            this.points = points;
            this.rgb = rgb;
            this.misses = misses;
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
                int fit = (int)Math.Min(count - next, (end - first) / slot.Stride);
                var data = output[(int)(first - at)..];
                int stride = (int)slot.Stride;
                for (int i = 0; i < fit; i++)
                {
                    int j = next + i;
                    if (misses is not null && (misses[j >> 6] & 1ul << (j & 63)) != 0) continue;
                    var value = data.Slice(i * stride, stride);
                    if (field is not null) field.Set(ref points[kept], Scalars.Read(value, slot.Type, bigEndian: false));
                    else rgb![kept] = Scalars.ReadBits32(value, bigEndian: false);
                    kept++;
                }
                next += fit;
                if (next < count) return;
                target++;
                next = kept = 0;
            }
        }
    }
}
