using Jitter2;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

/// <summary>
/// The scene's physics world over a Jitter2 world. Colliders register while enabled, each with a
/// static body; ray casts see every collider at the pose its transform has at the moment of the
/// cast.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but the one that ignores ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << SceneObject.IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    private readonly Scene scene;
    private readonly List<Collider> colliders = new();

    // Made with the first collider, so scenes without physics hold no unmanaged buffers.
    private World? world;

    public PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        preFilter = AcceptCandidate;
        batchWork = CastBatchChunks;
    }

    /// <summary>Whether ray casts hit trigger colliders (one setting for the whole world).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => colliders.Count;
    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c)
    {
        if (c.body is not null) return;
        world ??= new World();
        colliders.Add(c);
        c.AttachBody(world.CreateRigidBody());
    }

    internal void Unregister(Collider c)
    {
        var b = c.DetachBody();
        colliders.Remove(c);
        if (b is not null && world is not null) world.Remove(b);
    }

    /// <summary>Drops every body and releases the Jitter world; the scene does this when it is left.</summary>
    public void Dispose() => Clear();

    /// <summary>Drops every body and releases the Jitter world (the scene is being left).</summary>
    internal void Clear()
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].DetachBody();
        colliders.Clear();
        world?.Dispose();
        world = null;
        InvalidateSync();
    }
}
