using Scanstage.Sensors;

namespace Scanstage.PointClouds;

/// <summary>
/// Turns one sensor revolution into an organized cloud in the robotics convention: a row per
/// channel (the row index is the ring), a column per firing, misses kept as NaN.
/// </summary>
public static class RevolutionCloud
{
    /// <summary>
    /// Converts <paramref name="samples"/>, laid out <c>[channel * columns + column]</c> in scene world
    /// coordinates, for a sensor whose scene pose at the revolution's start is <paramref name="scenePose"/>.
    /// </summary>
    public static PointCloudData Create(ReadOnlySpan<RevolutionSample> samples, int columns, int channels, SensorPose scenePose, CloudFrame frame)
    {
        var cloud = PointCloudData.OrganizedGrid(new CloudPoint[checked(columns * channels)], columns, channels);
        Fill(cloud, samples, scenePose, frame);
        return cloud;
    }

    /// <summary>Refills an organized cloud of the same size, so recording many revolutions allocates nothing.</summary>
    public static void Fill(PointCloudData cloud, ReadOnlySpan<RevolutionSample> samples, SensorPose scenePose, CloudFrame frame)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (!cloud.Organized || samples.Length != cloud.Count)
            throw new ArgumentException($"{samples.Length} samples for an organized cloud of {cloud.Width} × {cloud.Height}.", nameof(samples));
        var points = cloud.Points;
        int columns = cloud.Width;
        for (int i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            ushort ring = (ushort)(i / columns);
            if (s.Hit)
            {
                var p = AxisConvention.ToFileFrame(s.WorldPosition, scenePose, frame);
                points[i] = new CloudPoint(p.X, p.Y, p.Z, s.Intensity, ring, s.Time);
            }
            else
            {
                points[i] = CloudPoint.Miss(ring, s.Time);
            }
        }
        cloud.Viewpoint = AxisConvention.ViewpointIn(scenePose, frame);
        cloud.Frame = frame;
    }

    /// <summary>
    /// Refills <paramref name="cloud"/> (columns × channels, organized) from a sensor's revolution,
    /// laid out as the sensor keeps it (<c>[column * channels + channel]</c>), turned into rows in
    /// ring order (row = ring). The sensor frame is the sensor's own at each firing, as a real
    /// sensor reports its points; the world frame uses the world positions.
    /// <paramref name="startPose"/> is the sensor's world pose when the revolution began: the
    /// viewpoint in the world frame. With <paramref name="second"/> returns (a dual sensor) the
    /// cloud has twice the rows: the first returns' rings, then the second returns' in the same order.
    /// </summary>
    public static void Fill(PointCloudData cloud, ReadOnlySpan<LidarPoint> revolution, ReadOnlySpan<LidarPoint> second, SensorPose startPose, CloudFrame frame)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        FillColumns(cloud, revolution, second, frame, 0, cloud.Width);
        Place(cloud, startPose, frame);
    }

    /// <summary>
    /// The points of columns [<paramref name="first"/>, <paramref name="end"/>) alone, as
    /// <see cref="Fill(PointCloudData, ReadOnlySpan{LidarPoint}, ReadOnlySpan{LidarPoint}, SensorPose, CloudFrame)"/>
    /// fills them: columns apart may be filled on several threads at once. <see cref="Place"/> completes the cloud.
    /// </summary>
    public static void FillColumns(PointCloudData cloud, ReadOnlySpan<LidarPoint> revolution, ReadOnlySpan<LidarPoint> second, CloudFrame frame, int first, int end)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        int layers = second.IsEmpty ? 1 : 2;
        if (!cloud.Organized || revolution.Length * layers != cloud.Count || (!second.IsEmpty && second.Length != revolution.Length))
            throw new ArgumentException($"{revolution.Length} slots ({layers} returns) for an organized cloud of {cloud.Width} × {cloud.Height}.", nameof(revolution));
        if (first < 0 || end > cloud.Width || first > end) throw new ArgumentOutOfRangeException(nameof(first), $"columns {first} to {end} of {cloud.Width}");
        Layer(cloud, revolution, 0, frame, first, end);
        if (!second.IsEmpty) Layer(cloud, second, cloud.Height / 2, frame, first, end);
    }

    /// <summary>The viewpoint and frame of a revolution's cloud: the sensor's world pose when it began, in <paramref name="frame"/>.</summary>
    public static void Place(PointCloudData cloud, SensorPose startPose, CloudFrame frame)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var pose = new SensorPose(startPose.Position, startPose.Rotation);
        cloud.Viewpoint = AxisConvention.ViewpointIn(pose, frame);
        cloud.Frame = frame;
    }

    /// <summary>As <see cref="Fill(PointCloudData, ReadOnlySpan{LidarPoint}, ReadOnlySpan{LidarPoint}, SensorPose, CloudFrame)"/> for first returns only.</summary>
    public static void Fill(PointCloudData cloud, ReadOnlySpan<LidarPoint> revolution, SensorPose startPose, CloudFrame frame) =>
        Fill(cloud, revolution, ReadOnlySpan<LidarPoint>.Empty, startPose, frame);

    private static void Layer(PointCloudData cloud, ReadOnlySpan<LidarPoint> revolution, int firstRow, CloudFrame frame, int first, int end)
    {
        var points = cloud.Points;
        int columns = cloud.Width, channels = revolution.Length / columns;
        bool world = frame == CloudFrame.World;
        for (int column = first; column < end; column++)
        {
            var slots = revolution.Slice(column * channels, channels);
            for (int channel = 0; channel < channels; channel++)
            {
                ref readonly var s = ref slots[channel];
                // A slot not yet fired (ring out of range) keeps its row by channel.
                int row = s.Ring < channels ? s.Ring : channel;
                ref var target = ref points[(firstRow + row) * columns + column];
                if (s.Hit)
                {
                    var p = AxisConvention.ToRobotics(world ? s.WorldPosition : s.SensorPosition);
                    target = new CloudPoint(p.X, p.Y, p.Z, s.Intensity, s.Ring, s.Time, s.Label, s.Instance, s.Return);
                }
                else
                {
                    target = CloudPoint.Miss(s.Ring, s.Time, s.Return);
                }
            }
        }
    }
}
