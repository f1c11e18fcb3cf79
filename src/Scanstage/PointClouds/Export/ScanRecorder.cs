using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Sources;

namespace Scanstage.PointClouds.Export;

/// <summary>
/// Hands every revolution a scene's sensors complete to the run's <see cref="ScanRecording"/>.
/// It looks after each fixed step, once the sensors have swept (the host adds it after the
/// scene's own components), while the latest revolution is still held whole.
/// </summary>
public sealed class ScanRecorder : Component
{
    public const string ObjectName = "Scan Recorder";

    /// <summary>The recording written to; set by the host before the scene starts.</summary>
    public ScanRecording? recording;

    private readonly List<ICloudSource> sources = new();
    private long[] seen = Array.Empty<long>();

    protected override void OnStart()
    {
        SpinningLidarSource.EnsureIn(Scene);
        foreach (var c in Scene.Components)
            if (c is ICloudSource s && s.IsRevolutionSource && !c.IsDestroyed) sources.Add(s);
        seen = new long[sources.Count];
        for (int i = 0; i < sources.Count; i++) seen[i] = sources[i].CompletedRevolutions;
        if (recording is null) return;
        if (sources.Count == 0) Log.Warning($"Recording: the scene '{Scene.Name}' has no sensor; nothing is recorded here.");
        try
        {
            recording.Start();
        }
        catch (PointCloudWriteException e)
        {
            Log.Error(e.Message);
        }
    }

    protected override void OnFixedStep()
    {
        var r = recording;
        if (r is null || r.Failure is not null || r.Finished) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            long done = s.CompletedRevolutions;
            if (done <= seen[i]) continue;
            if (done > seen[i] + 1)
                Log.Warning($"Recording: {s.SourceName} completed {done - seen[i]} revolutions in one step; only the latest is held, the others are not recorded.");
            seen[i] = done;
            var cloud = s.Capture(r.Options.Frame);
            if (cloud is null) continue;
            try
            {
                r.Write(s.SourceName, cloud, s.LatestRevolutionStart, s.LatestRevolutionPose);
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
