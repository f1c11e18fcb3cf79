using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

/// <summary>
/// The scene's physics world. Colliders register while enabled; ray casts see every collider at
/// the pose its transform has at the moment of the cast.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but the one that ignores ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << SceneObject.IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    private readonly Scene scene;
    private readonly List<Collider> colliders = new();

    public PhysicsWorld(Scene scene) => this.scene = scene;

    /// <summary>Whether ray casts hit trigger colliders (one setting for the whole world).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => colliders.Count;
    public IReadOnlyList<Collider> Colliders => colliders;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // Placeholder until the Jitter2 world lands.
        hit = default;
        _ = scene;
        return false;
    }

    internal void Register(Collider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    internal void Unregister(Collider c) => colliders.Remove(c);

    internal void Clear() => colliders.Clear();
}
