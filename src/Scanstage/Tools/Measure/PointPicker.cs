using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Display;

namespace Scanstage.Tools.Measure;

/// <summary>
/// Finds the point under the pointer: the nearest cloud point within a pixel radius when a
/// cloud is drawn there, otherwise the surface the pointer's ray hits. A cloud is any shown
/// mesh whose first sub-mesh is points. Also finds what lies straight below a point.
/// </summary>
public sealed class PointPicker
{
    private readonly List<MeshRenderer> renderers = new();

    private readonly List<Vector3> pool = new();

    /// <summary>Horizontal reach, in metres, of the first search for a cloud surface below a point (widened up to four times).</summary>
    public float belowRadius = 0.25f;
    /// <summary>How far, in metres, a cloud point may lie from its surface: the sensor's noise.</summary>
    public float surfaceBand = 0.05f;

    /// <summary>The collider the last surface pick hit (null for a cloud point or nothing).</summary>
    public Collider? LastCollider { get; private set; }

    public PickSource Pick(Scene scene, Camera camera, Vector2 screen, float radiusPixels, out Vector3 point)
    {
        LastCollider = null;
        if (NearestCloudPoint(scene, camera, screen, radiusPixels, out point)) return PickSource.Cloud;
        var ray = camera.ScreenPointToRay(screen);
        if (scene.Physics.Raycast(ray, out var hit, camera.farClipPlane, PickLayers))
        {
            point = hit.Point;
            LastCollider = hit.Collider;
            return PickSource.Surface;
        }
        point = default;
        return PickSource.None;
    }

    /// <summary>The shown cloud point nearest the screen point, in pixels, within the radius (points the clip volume hides are passed over).</summary>
    public bool NearestCloudPoint(Scene scene, Camera camera, Vector2 screen, float radiusPixels, out Vector3 point) =>
        NearestCloudVertex(scene, camera, screen, radiusPixels, out point, out _, out _);

    /// <summary>As <see cref="NearestCloudPoint"/>, also naming the mesh renderer and the vertex the point is.</summary>
    public bool NearestCloudVertex(Scene scene, Camera camera, Vector2 screen, float radiusPixels, out Vector3 point,
        out MeshRenderer? renderer, out int vertex)
    {
        point = default;
        renderer = null;
        vertex = -1;
        float best = radiusPixels * radiusPixels;
        bool found = false;
        var projection = camera.Projection;
        var view = camera.ViewMatrix;
        float near = camera.nearClipPlane;

        foreach (var r in CloudRenderers(scene))
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            var toWorld = r.Transform.LocalToWorldMatrix;
            var toView = toWorld * view;
            var vertices = mesh.Vertices;
            // A point the clip volume hides is not there for the user: the pick passes through it.
            var clip = ClipTest.Of(r.SharedMaterial);
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = Vector3.Transform(vertices[i], toView);
                if (!(v.Z > near)) continue;
                var onScreen = projection.ToScreen(v);
                float dx = onScreen.X - screen.X;
                float dy = onScreen.Y - screen.Y;
                float d2 = dx * dx + dy * dy;
                if (d2 <= best)
                {
                    var world = Vector3.Transform(vertices[i], toWorld);
                    if (clip.Cuts && !clip.Keeps(vertices[i], world)) continue;
                    best = d2;
                    point = world;
                    renderer = r;
                    vertex = i;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The first surface or cloud surface straight below <paramref name="from"/> that is not the
    /// one the point lies on: the collider it was picked on is passed through, and a point picked
    /// on a cloud passes through whatever lies within <see cref="surfaceBand"/> of it (a scan
    /// point sits on its surface only to within the sensor's noise). Below a cloud point only a
    /// level patch of the cloud counts as a surface, so a wall's own points further down are
    /// passed over for the ground at its foot.
    /// </summary>
    public bool Below(Scene scene, Vector3 from, Collider? standingOn, out Vector3 below)
    {
        bool found = SurfaceBelow(scene, from, standingOn, out below);
        if (CloudFloorBelow(scene, from, out float floor) && (!found || floor > below.Y))
        {
            below = new Vector3(from.X, floor, from.Z);
            found = true;
        }
        return found;
    }

    /// <summary>
    /// The layers a pick or a drop can hit: every surface, the ignore-ray-cast layer's too (where
    /// a scene puts a surface only measuring should find, such as a floor pointer selection must
    /// not frame), but not the clip handles, which are tools, not the scene.
    /// </summary>
    public const int PickLayers = PhysicsWorld.AllLayers & ~(1 << ClipControls.HandleLayer);

    private bool SurfaceBelow(Scene scene, Vector3 from, Collider? standingOn, out Vector3 below)
    {
        below = default;
        // A surface pick knows its collider exactly; a cloud point's surface is whatever the ray
        // meets (or starts inside) within the noise band.
        float band = standingOn is null ? surfaceBand : 1e-4f;
        var ignore = standingOn;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!scene.Physics.Raycast(from, -Vector3.UnitY, out var hit, float.PositiveInfinity, PickLayers, ignore)) return false;
            if (hit.Distance > band)
            {
                below = hit.Point;
                return true;
            }
            if (ReferenceEquals(hit.Collider, ignore)) return false;
            ignore = hit.Collider;
        }
        return false;
    }

    /// <summary>
    /// The highest level cloud patch under <paramref name="from"/>: searched in widening circles
    /// (<see cref="belowRadius"/>, twice and four times it), a point counting as level when no
    /// neighbour within <see cref="LevelNeighbourRadius"/> rises steeper than 45° from it.
    /// </summary>
    private bool CloudFloorBelow(Scene scene, Vector3 from, out float floor)
    {
        floor = 0f;
        float reach = 4f * belowRadius + LevelNeighbourRadius;
        pool.Clear();
        foreach (var r in CloudRenderers(scene))
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            var toWorld = r.Transform.LocalToWorldMatrix;
            var vertices = mesh.Vertices;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                if (!float.IsFinite(v.X + v.Y + v.Z) || v == Vector3.Zero) continue;
                var w = Vector3.Transform(v, toWorld);
                if (!(w.Y < from.Y - surfaceBand + LevelNeighbourRadius)) continue;
                float dx = w.X - from.X, dz = w.Z - from.Z;
                if (dx * dx + dz * dz > reach * reach) continue;
                pool.Add(w);
            }
        }
        if (pool.Count == 0) return false;
        // Highest first: the first level point found is the surface right under the pointer.
        pool.Sort(static (a, b) => b.Y.CompareTo(a.Y));
        for (float radius = belowRadius; radius <= 4f * belowRadius + 1e-6f; radius *= 2f)
        {
            float r2 = radius * radius;
            for (int i = 0; i < pool.Count; i++)
            {
                var q = pool[i];
                if (!(q.Y < from.Y - surfaceBand)) continue;
                float dx = q.X - from.X, dz = q.Z - from.Z;
                if (dx * dx + dz * dz > r2 || !IsLevel(i)) continue;
                floor = q.Y;
                return true;
            }
        }
        return false;
    }

    /// <summary>Neighbours, in metres, that decide whether a cloud point lies on a level patch.</summary>
    public const float LevelNeighbourRadius = 0.5f;

    // Level: at least two neighbours and none of them steeply above or below (a wall's rows over
    // one another); rises under a centimetre are the sensor's noise.
    private bool IsLevel(int at)
    {
        var q = pool[at];
        int neighbours = 0;
        const float r2 = LevelNeighbourRadius * LevelNeighbourRadius;
        for (int j = 0; j < pool.Count; j++)
        {
            if (j == at) continue;
            var d = pool[j] - q;
            if (d.LengthSquared() > r2) continue;
            float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float rise = MathF.Abs(d.Y);
            if (rise > 0.01f && rise > horizontal) return false;
            neighbours++;
        }
        return neighbours >= 2;
    }

    private List<MeshRenderer> CloudRenderers(Scene scene)
    {
        renderers.Clear();
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var mesh = r.SceneObject.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.VertexCount == 0 || mesh.SubMeshCount == 0) continue;
            if (mesh.GetTopology(0) != MeshTopology.Points) continue;
            renderers.Add(r);
        }
        return renderers;
    }
}
