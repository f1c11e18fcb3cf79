using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Sources;

/// <summary>
/// Offers a spinning sensor's latest full revolution for saving, organized (columns × channels,
/// misses as NaN). The cloud is one buffer refilled per capture, so recording every revolution
/// allocates nothing once warm; a capture is valid until the next. <see cref="EnsureIn"/> gives
/// every sensor of a scene one.
/// </summary>
public sealed class SpinningLidarSource : Component, ICloudSource
{
    /// <summary>The sensor saved; the one on this object when left unset.</summary>
    public SpinningLidar? lidar;

    private PointCloudData? buffer;
    private int bufferVersion = -1;

    public string SourceName => lidar?.Name ?? Name;

    public bool IsRevolutionSource => lidar is not null;

    public long CompletedRevolutions => lidar is { HasRevolution: true } l ? l.LastRevolutionIndex + 1 : 0;

    public double LatestRevolutionStart => lidar is { HasRevolution: true } l ? l.LastRevolutionIndex * l.Profile.RevolutionSeconds : 0;

    public SensorPose LatestRevolutionPose
    {
        get => lidar?.LastRevolutionStartPose ?? new SensorPose(Transform.Position, Transform.Rotation);
    }

    /// <summary>Adds a source to every sensor of the scene that has none.</summary>
    public static void EnsureIn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var sensor in scene.FindComponents<SpinningLidar>())
        {
            if (sensor.IsDestroyed || sensor.GetComponent<SpinningLidarSource>() is not null) continue;
            sensor.SceneObject.AddComponent<SpinningLidarSource>().lidar = sensor;
        }
    }

    protected override void OnCreate() => lidar ??= GetComponent<SpinningLidar>();

    public PointCloudData? Capture(CloudFrame frame) => Capture(frame, null);

    public PointCloudData? Capture(CloudFrame frame, PointCloudData? spare)
    {
        var l = lidar;
        if (l is null || !l.HasRevolution) return null;
        var profile = l.Profile;
        // A dual sensor's cloud holds its second returns as rows of their own, below the first.
        bool dual = profile.ReturnMode == ReturnMode.Dual;
        var fields = CloudFields.Sensor | CloudFields.Label | (dual ? CloudFields.Return : CloudFields.None);
        int rows = profile.Channels * (dual ? 2 : 1);
        PointCloudData target;
        if (spare is { Organized: true, Rgb: null } && spare.Width == profile.Columns && spare.Height == rows && spare.Fields == fields)
        {
            target = spare;
        }
        else
        {
            if (buffer is null || bufferVersion != l.ProfileVersion)
            {
                buffer = PointCloudData.OrganizedGrid(new CloudPoint[profile.Columns * rows], profile.Columns, rows, fields);
                bufferVersion = l.ProfileVersion;
            }
            target = buffer;
        }
        // The loop's batch threads are idle between steps: a revolution of an OS1-128 is some
        // ten megabytes to turn into points, which would otherwise hold up the next step.
        filling = (l, target, frame);
        nextBlock = -1;
        fillJob ??= FillBlocks;
        try
        {
            Scene.Loop.RunOnBatchThreads(fillJob);
        }
        finally
        {
            filling = default;
        }
        RevolutionCloud.Place(target, l.LastRevolutionStartPose, frame);
        return target;
    }

    /// <summary>Columns filled by one thread at a time: enough that waking the helpers pays, few enough to share evenly.</summary>
    private const int ColumnsPerBlock = 64;

    private (SpinningLidar? Lidar, PointCloudData? Cloud, CloudFrame Frame) filling;
    private int nextBlock;
    private Action? fillJob;

    private void FillBlocks()
    {
        var (l, cloud, frame) = filling;
        if (l is null || cloud is null) return;
        while (true)
        {
            int first = Interlocked.Increment(ref nextBlock) * ColumnsPerBlock;
            if (first >= cloud.Width) return;
            RevolutionCloud.FillColumns(cloud, l.LastRevolution, l.LastRevolutionSecond, frame, first, Math.Min(cloud.Width, first + ColumnsPerBlock));
        }
    }
}
