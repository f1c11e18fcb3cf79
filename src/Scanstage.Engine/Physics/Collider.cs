using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

/// <summary>
/// A collider owns a static body in its scene's physics world while it is enabled; the body
/// follows the object's transform, scale included.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Trigger colliders are hit only when the world's <see cref="PhysicsWorld.QueriesHitTriggers"/> is set.</summary>
    public bool isTrigger;

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);
}
