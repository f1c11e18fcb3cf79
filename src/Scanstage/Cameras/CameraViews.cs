using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Display;
using Scanstage.PointClouds.Viewing;

namespace Scanstage.Cameras;

/// <summary>
/// The views a free camera is put in by one key, as modelling tools give them: from the front,
/// the side and the top, turned about the point the camera orbits; and the scene's points
/// fitted into the view as it is turned now. A camera something else steers (a chase camera
/// that follows) takes its own pose back at its next frame.
/// </summary>
public sealed class CameraViews : Component
{
    public const Key FrontKey = Key.One;
    public const Key SideKey = Key.Three;
    public const Key TopKey = Key.Seven;
    public const Key FitKey = Key.F;
    public const Key OrthographicKey = Key.Five;

    /// <summary>The turn of each view: looking along +Z, along −X (from the right), straight down.</summary>
    public static readonly Quaternion Front = Quaternion.Identity;
    public static readonly Quaternion Side = Euler.ToQuaternion(0f, -90f, 0f);
    public static readonly Quaternion Top = Euler.ToQuaternion(90f, 0f, 0f);

    /// <summary>The keys the views act on, as the help lists them.</summary>
    public static readonly KeyUse[] KeyUses =
    {
        new("1 / 3 / 7", "view from the front / the right / the top, about the orbit point", FrontKey, SideKey, TopKey),
        new("5", "parallel (orthographic) view or perspective", OrthographicKey),
        new("F", "fit the cloud as shown (clipped points left out) into the view", FitKey),
    };

    /// <summary>The ground, which a scene without points is fitted without.</summary>
    public SceneObject? ground;

    /// <summary>Further objects left out of a fit, as the ground is: the view's own aids (grid, axes).</summary>
    public readonly List<SceneObject> unfitted = new();

    private readonly List<Vector3> gathered = new();

    protected override void OnFrame()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        // Shift or Ctrl with a digit is a camera bookmark's, not a view's.
        bool modified = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) || Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (!modified)
        {
            if (Input.GetKeyDown(FrontKey)) Turn(camera, Front);
            if (Input.GetKeyDown(SideKey)) Turn(camera, Side);
            if (Input.GetKeyDown(TopKey)) Turn(camera, Top);
            if (Input.GetKeyDown(OrthographicKey)) ToggleOrthographic(camera);
        }
        if (Input.GetKeyDown(FitKey)) Fit(camera);
    }

    /// <summary>Turns the camera to <paramref name="rotation"/> about the point it orbits, at the same distance.</summary>
    public static void Turn(Camera camera, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        float distance = OrbitDistance(camera);
        var pivot = t.Position + t.Forward * distance;
        t.Rotation = rotation;
        t.Position = pivot - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        camera.orbitDistance = distance;
    }

    /// <summary>Switches between the parallel view and the perspective; the orbit point keeps its size on screen.</summary>
    public static void ToggleOrthographic(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.orbitDistance = OrbitDistance(camera);
        camera.orthographic = !camera.orthographic;
    }

    /// <summary>
    /// Moves the camera, keeping its turn, so the scene's points as shown (those the clip volume
    /// hides left out) fill most of the view and it orbits about them; a scene with no points is fitted by its shown meshes' boxes, the ground
    /// left out. False when there is nothing to fit.
    /// </summary>
    public bool Fit(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Gather();
        if (camera.orthographic) return FitParallel(camera);
        var fitted = CloudFraming.Fit(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(gathered), camera.Transform.Rotation, camera.fieldOfView, camera.Aspect);
        if (fitted is not var (position, distance)) return false;
        camera.Transform.Position = position;
        camera.orbitDistance = distance;
        camera.farClipPlane = Math.Max(camera.farClipPlane, 4f * distance);
        return true;
    }

    // A parallel view shows the same size at every depth: the points' box across the view sets
    // the size, and the camera stands back from the nearest of them by the distance that size means.
    private bool FitParallel(Camera camera)
    {
        var rotation = camera.Transform.Rotation;
        var toView = Quaternion.Conjugate(rotation);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in gathered)
        {
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))) continue;
            var v = Vector3.Transform(p, toView);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if (min.X > max.X) return false;
        var span = max - min;
        float half = MathF.Max(MathF.Max(span.X / camera.Aspect, span.Y) * 0.5f / CloudFraming.Fill, 0.05f);
        float distance = half * CameraProjection.FocalLength(camera.fieldOfView);
        var mid = (min + max) * 0.5f;
        // The camera stands in front of the nearest point, its orbit point at the points' middle depth.
        float back = MathF.Max(distance, span.Z * 0.5f + camera.nearClipPlane + 0.1f);
        var position = Vector3.Transform(new Vector3(mid.X, mid.Y, mid.Z - back), rotation);
        if (!(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) && float.IsFinite(distance))) return false;
        camera.Transform.Position = position;
        // The parallel view's size follows the orbit distance: a cloud deeper than that distance
        // is shown a little smaller rather than cut by the camera.
        camera.orbitDistance = back;
        camera.farClipPlane = Math.Max(camera.farClipPlane, back + span.Z + 1f);
        return true;
    }

    // A key press, not a frame: the points are gathered afresh so the fit is of the cloud as it is now.
    private void Gather()
    {
        gathered.Clear();
        bool anyCloud = false;
        var renderers = Scene.FindComponents<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not Mesh mesh || mesh.VertexCount == 0) continue;
            if (!HasPoints(mesh)) continue;
            anyCloud = true;
            var toWorld = r.Transform.LocalToWorldMatrix;
            // As shown: the points the clip volume hides are not fitted.
            var clip = ClipTest.Of(r.SharedMaterial);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, toWorld);
                if (clip.Cuts && !clip.Keeps(v, w)) continue;
                gathered.Add(w);
            }
        }
        // A cloud clipped away entirely leaves nothing to fit, not the scene's solids round it.
        if (anyCloud) return;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not Mesh mesh || mesh.VertexCount == 0 || r.SceneObject == ground || unfitted.Contains(r.SceneObject)) continue;
            var toWorld = r.Transform.LocalToWorldMatrix;
            var b = mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var e = b.Extents;
                var p = b.Center + new Vector3((corner & 1) == 0 ? -e.X : e.X, (corner & 2) == 0 ? -e.Y : e.Y, (corner & 4) == 0 ? -e.Z : e.Z);
                gathered.Add(Vector3.Transform(p, toWorld));
            }
        }
    }

    private static bool HasPoints(Mesh mesh)
    {
        for (int i = 0; i < mesh.SubMeshCount; i++)
            if (mesh.GetTopology(i) == MeshTopology.Points && (mesh.GetSubMesh(i).IsUnindexed || mesh.GetIndices(i).Length > 0)) return true;
        return false;
    }

    private static float OrbitDistance(Camera camera)
    {
        if (camera.orbitDistance > 0f && float.IsFinite(camera.orbitDistance)) return camera.orbitDistance;
        // As the window's orbit does: where the view meets the ground, if nearby, else ten metres on.
        var f = camera.Transform.Forward;
        var p = camera.Transform.Position;
        return f.Y < -0.05f && p.Y > 0f ? Math.Clamp(-p.Y / f.Y, 1f, 400f) : 10f;
    }
}
