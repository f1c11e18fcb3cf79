using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Tools.Measure;

/// <summary>
/// Finds the point under the pointer: the nearest cloud point within a pixel radius when a
/// cloud is drawn there, otherwise the surface the pointer's ray hits. A cloud is any shown
/// mesh whose first sub-mesh is points. Also finds what lies straight below a point.
/// </summary>
public sealed class PointPicker
{
    private readonly List<MeshRenderer> renderers = new();

    /// <summary>Horizontal reach, in metres, of the search for a cloud point below another.</summary>
    public float belowRadius = 0.25f;

    /// <summary>The collider the last surface pick hit (null for a cloud point or nothing).</summary>
    public Collider? LastCollider { get; private set; }

    public PickSource Pick(Scene scene, Camera camera, Vector2 screen, float radiusPixels, out Vector3 point)
    {
        LastCollider = null;
        if (NearestCloudPoint(scene, camera, screen, radiusPixels, out point)) return PickSource.Cloud;
        var ray = camera.ScreenPointToRay(screen);
        if (scene.Physics.Raycast(ray, out var hit, camera.farClipPlane))
        {
            point = hit.Point;
            LastCollider = hit.Collider;
            return PickSource.Surface;
        }
        point = default;
        return PickSource.None;
    }

    /// <summary>The cloud point nearest the screen point, in pixels, within the radius.</summary>
    public bool NearestCloudPoint(Scene scene, Camera camera, Vector2 screen, float radiusPixels, out Vector3 point)
    {
        point = default;
        float best = radiusPixels * radiusPixels;
        bool found = false;
        float focal = 1f / MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * Euler.Deg2Rad * 0.5f);
        float halfW = camera.PixelWidth * 0.5f, halfH = camera.PixelHeight * 0.5f;
        float sx = focal / camera.Aspect * halfW, sy = focal * halfH;
        var view = camera.ViewMatrix;
        float near = camera.nearClipPlane;

        foreach (var r in CloudRenderers(scene))
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            var toWorld = r.Transform.LocalToWorldMatrix;
            var toView = toWorld * view;
            var vertices = mesh.Vertices;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = Vector3.Transform(vertices[i], toView);
                if (!(v.Z > near)) continue;
                float dx = halfW + v.X * sx / v.Z - screen.X;
                float dy = halfH + v.Y * sy / v.Z - screen.Y;
                float d2 = dx * dx + dy * dy;
                if (d2 <= best)
                {
                    best = d2;
                    point = Vector3.Transform(vertices[i], toWorld);
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The first surface or cloud point straight below <paramref name="from"/>, passing through
    /// the collider the point lies on.
    /// </summary>
    public bool Below(Scene scene, Vector3 from, Collider? standingOn, out Vector3 below)
    {
        below = default;
        bool found = false;
        if (scene.Physics.Raycast(from, -Vector3.UnitY, out var hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, standingOn)
            && hit.Distance > 1e-4f)
        {
            below = hit.Point;
            found = true;
        }

        float r2 = belowRadius * belowRadius;
        foreach (var r in CloudRenderers(scene))
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            var toWorld = r.Transform.LocalToWorldMatrix;
            var vertices = mesh.Vertices;
            for (int i = 0; i < vertices.Length; i++)
            {
                var w = Vector3.Transform(vertices[i], toWorld);
                if (!(w.Y < from.Y - 1e-3f)) continue;
                float dx = w.X - from.X, dz = w.Z - from.Z;
                if (dx * dx + dz * dz > r2) continue;
                if (found && w.Y <= below.Y) continue;
                below = new Vector3(from.X, w.Y, from.Z);
                found = true;
            }
        }
        return found;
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
