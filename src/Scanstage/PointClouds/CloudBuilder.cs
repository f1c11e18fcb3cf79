using Scanstage.Sensors;
namespace Scanstage.PointClouds;

/// <summary>
/// Collects the points a reader decodes, keeping hits and counting the points skipped for a
/// non-finite position. Sized once from the declared count, which the reader has already checked
/// against what the file can hold.
/// </summary>
internal sealed class CloudBuilder
{
    private readonly CloudPoint[] points;
    private readonly uint[]? rgb;
    private readonly CloudFields fields;
    private int count;

    public CloudBuilder(int capacity, CloudFields fields)
    {
        points = capacity == 0 ? [] : new CloudPoint[capacity];
        rgb = (fields & CloudFields.Rgb) != 0 ? (capacity == 0 ? [] : new uint[capacity]) : null;
        this.fields = fields;
    }

    public int Skipped { get; private set; }

    public void Add(in CloudPoint point, uint colour)
    {
        if (!point.IsHit)
        {
            Skipped++;
            return;
        }
        if (rgb is not null) rgb[count] = colour & 0x00FFFFFFu;
        points[count++] = point;
    }

    /// <summary>
    /// The result of points decoded in place, misses included: the hits are moved to the front,
    /// the rest counted as skipped with the <paramref name="skipped"/> left out before.
    /// </summary>
    public static PointCloudReadResult Compact(CloudPoint[] points, uint[]? rgb, CloudFields fields, int declaredWidth, int declaredHeight, SensorPose viewpoint, int skipped = 0)
    {
        var builder = new CloudBuilder(points, rgb, fields) { Skipped = skipped };
        for (int i = 0; i < points.Length; i++) builder.Add(points[i], rgb is null ? 0u : rgb[i]);
        return builder.Build(declaredWidth, declaredHeight, viewpoint);
    }

    // Writes over the arrays it reads: the i-th hit lands at or before index i.
    private CloudBuilder(CloudPoint[] points, uint[]? rgb, CloudFields fields)
    {
        this.points = points;
        this.rgb = rgb;
        this.fields = fields;
    }

    public PointCloudReadResult Build(int declaredWidth, int declaredHeight, SensorPose viewpoint)
    {
        var kept = points;
        var colours = rgb;
        if (count != points.Length)
        {
            kept = points.AsSpan(0, count).ToArray();
            colours = rgb?.AsSpan(0, count).ToArray();
        }
        var cloud = PointCloudData.Unorganized(kept, fields & ~CloudFields.Rgb, colours);
        cloud.Viewpoint = viewpoint;
        return new PointCloudReadResult(cloud, Skipped, declaredWidth, declaredHeight);
    }
}
