using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Sources;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Export;

/// <summary>
/// Hands every revolution a scene's sensors complete to the run's <see cref="ScanRecording"/>.
/// It looks after each fixed step, once the sensors have swept (the host adds it after the
/// scene's own components), while the latest revolution is still held whole. The vehicle is the
/// root object carrying the first sensor: its pose goes to the recording every step (for the
/// formats that carry the motion), and each sensor's mount is its pose on it.
/// </summary>
public sealed class ScanRecorder : Component
{
    public const string ObjectName = "Scan Recorder";

    /// <summary>The recording written to; set by the host before the scene starts.</summary>
    public ScanRecording? recording;

    private readonly List<ICloudSource> sources = new();
    private long[] seen = Array.Empty<long>();
    private double[] sampled = Array.Empty<double>();
    private Transform? vehicle;

    protected override void OnStart()
    {
        SpinningLidarSource.EnsureIn(Scene);
        foreach (var c in Scene.Components)
            if (c is ICloudSource s && s.IsRevolutionSource && !c.IsDestroyed) sources.Add(s);
        seen = new long[sources.Count];
        for (int i = 0; i < sources.Count; i++) seen[i] = sources[i].CompletedRevolutions;
        sampled = new double[sources.Count];
        Array.Fill(sampled, -1.0 / MotionFiles.RateHz);
        if (sources.Count > 0 && sources[0] is SpinningLidarSource { lidar: { } first })
        {
            vehicle = first.Transform;
            while (vehicle.Parent is not null) vehicle = vehicle.Parent;
        }
        if (recording is null) return;
        if (sources.Count == 0) Log.Warning($"Recording: the scene '{Scene.Name}' has no sensor; nothing is recorded here.");
        try
        {
            recording.Start();
        }
        catch (PointCloudWriteException e)
        {
            Log.Error(e.Message);
            return;
        }
        // The pose the run starts from, so the motion covers the first revolution from its start.
        Motion(recording);
    }

    /// <summary>The vehicle's pose now, for the formats that carry the motion; false when the recording stopped on it.</summary>
    private bool Motion(ScanRecording r)
    {
        if (vehicle is null || r.Sink is null) return true;
        try
        {
            r.Step(Time.FixedStepCount * (double)Time.FixedDeltaTime, new SensorPose(vehicle.Position, vehicle.Rotation));
            return true;
        }
        catch (PointCloudWriteException e)
        {
            Log.Error($"Recording stopped: {e.Message}");
            return false;
        }
    }

    protected override void OnFixedStep()
    {
        var r = recording;
        if (r is null || r.Failure is not null || r.Finished) return;
        long start = TickClock.Now;
        Record(r);
        r.AddSimulationTime(TickClock.MillisecondsSince(start));
    }

    private void Record(ScanRecording r)
    {
        if (!Motion(r)) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s is SpinningLidarSource { lidar: { } swept })
            {
                // A new profile starts the sensor's clock again.
                if (swept.SimulatedSeconds < sampled[i]) sampled[i] = -1.0 / MotionFiles.RateHz;
                sampled[i] = MotionFiles.AppendSamples(r.TrajectoryOf(s.SourceName), swept, sampled[i], swept.SimulatedSeconds);
            }
            long done = s.CompletedRevolutions;
            if (done <= seen[i]) continue;
            if (done > seen[i] + 1)
                Log.Warning($"Recording: {s.SourceName} completed {done - seen[i]} revolutions in one step; only the latest is held, the others are not recorded.");
            seen[i] = done;
            var cloud = r.Capture(s);
            if (cloud is null) continue;
            try
            {
                var lidar = (s as SpinningLidarSource)?.lidar;
                r.Write(s.SourceName, cloud, s.LatestRevolutionStart, s.LatestRevolutionPose, lidar is null || vehicle is null ? SensorPose.Identity : MotionFiles.MountOf(lidar, vehicle), lidar?.Profile);
            }
            catch (PointCloudWriteException e)
            {
                Log.Error($"Recording stopped: {e.Message}");
                return;
            }
            if (r.Finished) return;
        }
    }
}
