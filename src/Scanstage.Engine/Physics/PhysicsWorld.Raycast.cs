using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Made once: a delegate per cast would allocate on every ray.
    private readonly DynamicTree.RayCastFilterPre preFilter;

    // The mask of the cast under way on this thread; the cached filter reads it.
    [ThreadStatic] private static int castLayerMask;
    [ThreadStatic] private static Collider? castIgnore;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> (infinite for no
    /// limit) whose object's layer is in <paramref name="layerMask"/>. A ray that starts inside a
    /// collider hits it at distance 0, its normal facing back along the ray.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, null);

    /// <summary>
    /// As the plain cast, passing through <paramref name="ignore"/>: a ray that starts on or in a
    /// collider can look past it (straight down from a point on a roof, say).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Collider? ignore)
    {
        hit = default;
        if (world is null || colliders.Count == 0) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z)
            || !(maxDistance >= 0f))
            return false;
        var dir = direction / length;

        SyncIfStale();
        castLayerMask = layerMask;
        castIgnore = ignore;
        bool any = CastSynced(world, origin, dir, maxDistance, preFilter, out hit);
        castIgnore = null;
        return any;
    }

    /// <summary>
    /// One cast against a world already in line with its colliders; <paramref name="dir"/> is a
    /// unit vector and the thread's layer mask (and collider to pass through) is set for the
    /// filter. Safe on several threads at once.
    /// </summary>
    private static bool CastSynced(World jitter, Vector3 origin, Vector3 dir, float maxDistance, DynamicTree.RayCastFilterPre? filter, out RaycastHit hit)
    {
        hit = default;
        if (!jitter.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, filter, null,
                out var proxy, out var jNormal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: Collider collider }) return false;

        // Jitter gives no normal from inside a shape; triangles and boxes give one that may need
        // turning toward the ray's origin.
        var normal = jNormal.ToNumerics();
        float n2 = normal.LengthSquared();
        if (!(n2 > 1e-12f)) normal = -dir;
        else
        {
            normal /= MathF.Sqrt(n2);
            if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        }

        hit.Point = origin + dir * lambda;
        hit.Distance = lambda;
        hit.Normal = normal;
        hit.Collider = collider;
        return true;
    }

    private bool AcceptCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape { RigidBody.Tag: Collider c }) return false;
        if ((castLayerMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (ReferenceEquals(c, castIgnore)) return false;
        if (c.isTrigger && !QueriesHitTriggers) return false;
        // Inactive objects and disabled colliders are unregistered; this guards the moment between.
        return c.State == LifeState.Enabled;
    }
}
