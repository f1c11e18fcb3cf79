using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Lidar;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Sources;

/// <summary>
/// Offers the scanner's store for saving: its hits, unorganized, ring = beam number from the
/// lowest (beams that found nothing sit at the origin in the store and are left out). The head
/// spins about its mount, so the sensor frame is the mount's: the head's position with no turn.
/// A revolution is the sweeps of one full turn; once the first turn is done the store holds
/// exactly the latest one.
/// </summary>
public sealed class ScannerCloudSource : Component, ICloudSource
{
    /// <summary>The scanner saved; the one on this object when left unset.</summary>
    public Scanner? scanner;

    public string SourceName => SceneObject?.Name ?? "Scanner";

    public bool IsRevolutionSource => SweepsPerTurn > 0;

    public long CompletedRevolutions => SweepsPerTurn > 0 ? (scanner?.Sweeps ?? 0) / SweepsPerTurn : 0;

    public double LatestRevolutionStart =>
        CompletedRevolutions == 0 ? 0 : (CompletedRevolutions - 1) * SweepsPerTurn * (double)Time.FixedDeltaTime;

    public SensorPose LatestRevolutionPose => new(scanner?.Transform.Position ?? Transform.Position, Quaternion.Identity);

    private int SweepsPerTurn
    {
        get
        {
            var s = scanner;
            if (s is null || !s.IsRunning || !(s.ScanArea > 0f)) return 0;
            return Math.Max(1, (int)MathF.Round(360f / s.ScanArea));
        }
    }

    protected override void OnCreate() => scanner ??= GetComponent<Scanner>();

    public PointCloudData? Capture(CloudFrame frame)
    {
        var store = scanner?.lidarDataDict;
        if (store is null || store.PointCount == 0 || store.PointCount > store.size) return null;
        Vector3[] flat;
        try
        {
            flat = store.returnDictAsArray();
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
        var pose = LatestRevolutionPose;
        int count = store.PointCount;
        int hits = 0;
        for (int i = 0; i < count; i++)
            if (flat[i] != Vector3.Zero) hits++;
        var points = new CloudPoint[hits];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (flat[i] == Vector3.Zero) continue;
            var p = AxisConvention.ToFileFrame(flat[i], pose, frame);
            points[n++] = new CloudPoint(p.X, p.Y, p.Z, 0f, (ushort)(i % Scanner.laserChannels), 0f);
        }
        var cloud = PointCloudData.Unorganized(points, CloudFields.Ring);
        cloud.Viewpoint = AxisConvention.ViewpointIn(pose, frame);
        cloud.Frame = frame;
        return cloud;
    }
}
