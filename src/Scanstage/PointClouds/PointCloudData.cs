using Scanstage.Sensors;
namespace Scanstage.PointClouds;

/// <summary>
/// A cloud as the writers and readers see it. Organized clouds hold Width × Height points, row by
/// row (<c>Points[row * Width + column]</c>, a row per laser channel), misses included as NaN
/// positions; unorganized clouds hold any points in one row. Coordinates are in whatever frame
/// <see cref="Frame"/> names (the robotics convention for anything written by us, see
/// <see cref="AxisConvention"/>); <see cref="Viewpoint"/> is the sensor's pose in that frame.
/// </summary>
public sealed class PointCloudData
{
    public PointCloudData(CloudPoint[] points, int width, int height, bool organized, CloudFields fields = CloudFields.Sensor, uint[]? rgb = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if ((long)width * height != points.Length)
            throw new ArgumentException($"{width} × {height} does not match {points.Length} points.", nameof(points));
        if (rgb is not null && rgb.Length != points.Length)
            throw new ArgumentException($"{rgb.Length} colours for {points.Length} points.", nameof(rgb));
        Points = points;
        Width = width;
        Height = height;
        Organized = organized;
        Rgb = rgb;
        Fields = rgb is null ? fields & ~CloudFields.Rgb : fields | CloudFields.Rgb;
    }

    /// <summary>An unorganized cloud of the given points (one row).</summary>
    public static PointCloudData Unorganized(CloudPoint[] points, CloudFields fields = CloudFields.Sensor, uint[]? rgb = null) =>
        new(points, points.Length, points.Length == 0 ? 0 : 1, organized: false, fields, rgb);

    /// <summary>An organized cloud of <paramref name="width"/> columns and <paramref name="height"/> rows.</summary>
    public static PointCloudData OrganizedGrid(CloudPoint[] points, int width, int height, CloudFields fields = CloudFields.Sensor) =>
        new(points, width, height, organized: true, fields);

    public CloudPoint[] Points { get; }

    /// <summary>Columns of an organized cloud; the point count of an unorganized one.</summary>
    public int Width { get; }

    /// <summary>Rows (laser channels) of an organized cloud; 1 for an unorganized one (0 when empty).</summary>
    public int Height { get; }

    /// <summary>True when the points form a Width × Height grid with misses kept in place.</summary>
    public bool Organized { get; }

    /// <summary>Packed colours 0x00RRGGBB, one per point, or null.</summary>
    public uint[]? Rgb { get; }

    /// <summary>The optional attributes that carry data.</summary>
    public CloudFields Fields { get; }

    /// <summary>The sensor's pose in the cloud's frame (the identity in the sensor's own frame).</summary>
    public SensorPose Viewpoint { get; set; } = SensorPose.Identity;

    /// <summary>The frame the coordinates are in, or null when unknown (an opened file).</summary>
    public CloudFrame? Frame { get; set; }

    public int Count => Points.Length;

    /// <summary>Points with a finite position.</summary>
    public int HitCount
    {
        get
        {
            int hits = 0;
            foreach (ref readonly var p in Points.AsSpan())
                if (p.IsHit) hits++;
            return hits;
        }
    }

    public bool Has(CloudFields field) => (Fields & field) == field;
}
