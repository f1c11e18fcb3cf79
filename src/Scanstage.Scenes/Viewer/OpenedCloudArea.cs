using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Viewer;

/// <summary>
/// The opened cloud and the view of it: the camera placed to see the whole cloud (R returns
/// there) and orbiting about its centre, the ground moved just under the cloud's lowest point.
/// </summary>
public static class OpenedCloudArea
{
    public const string CloudName = "Opened Cloud";

    public static OpenedCloud Add(Scene scene, CloudDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var o = scene.CreateObject(CloudName);
        o.Layer = SceneObject.IgnoreRaycastLayer;
        var cloud = o.AddComponent<OpenedCloud>();
        cloud.document = document;

        var data = document.Result?.Cloud;
        if (data is null || data.HitCount == 0) return cloud;
        var bounds = OpenedCloud.SceneBounds(data);
        if (!CanFrame(bounds))
        {
            // A file may hold finite coordinates whose box no float can measure (a point at 1e30,
            // say): framing it would put infinities into the camera, so the view stays as it starts.
            scene.Log.Warning($"'{CloudName}': the cloud spans too far to frame; the camera stays where it starts.");
            return cloud;
        }
        var camera = scene.FindIncludingInactive(SceneKit.CameraName)?.GetComponent<Engine.Rendering.Camera>();
        if (camera is not null)
        {
            float aspect = scene.Screen.Width / (float)Math.Max(1, scene.Screen.Height);
            var (position, rotation, distance) = CloudFraming.Frame(bounds, camera.fieldOfView, aspect);
            // The sphere round the box leaves a scan small in the middle of the window: the
            // points themselves say how near the camera may come for the cloud to fill the view.
            if (CloudFraming.Fit(ScenePoints(data), rotation, camera.fieldOfView, aspect) is var (fitted, fittedDistance))
                (position, distance) = (fitted, fittedDistance);
            if (!IsFinite(position) || !float.IsFinite(distance + 2f * bounds.Extents.Length())) return cloud;
            camera.Transform.Position = position;
            camera.Transform.Rotation = rotation;
            float radius = bounds.Extents.Length();
            camera.farClipPlane = Math.Max(camera.farClipPlane, distance + 2f * radius);
            camera.nearClipPlane = Math.Clamp(distance * 1e-3f, 0.01f, camera.nearClipPlane);
            camera.orbitDistance = distance;
        }
        var ground = scene.FindIncludingInactive(SceneKit.GroundName);
        if (ground is not null) ground.Transform.Position = new Vector3(bounds.Center.X, bounds.Min.Y - 0.02f, bounds.Center.Z);
        return cloud;
    }

    /// <summary>At most this many points are looked at to fit the view; a larger cloud is sampled evenly.</summary>
    public const int FitSamples = 1 << 20;

    /// <summary>The hit points in the scene frame, every one up to <see cref="FitSamples"/>, evenly taken beyond.</summary>
    public static Vector3[] ScenePoints(PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var points = cloud.Points;
        int stride = Math.Max(1, (int)Math.Ceiling(cloud.HitCount / (double)FitSamples));
        var list = new List<Vector3>(Math.Min(cloud.HitCount, FitSamples) + 1);
        int seen = 0;
        foreach (ref readonly var p in points.AsSpan())
        {
            if (!p.IsHit) continue;
            if (seen++ % stride == 0) list.Add(AxisConvention.FromRobotics(p.Position));
        }
        return list.ToArray();
    }

    /// <summary>Whether the view can be placed by <paramref name="bounds"/>: its centre and its radius are finite.</summary>
    public static bool CanFrame(Bounds bounds) => IsFinite(bounds.Center) && float.IsFinite(bounds.Extents.Length());

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
