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
}
