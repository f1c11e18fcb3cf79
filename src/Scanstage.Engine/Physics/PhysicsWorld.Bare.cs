using System.Numerics;

namespace Scanstage.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One ray straight into the physics library's tree: no sync check, no layer or trigger
    /// filter, no hit record. The floor the engine's own casts are measured against; nothing
    /// else should call it.
    /// </summary>
    internal bool CastBare(Vector3 origin, Vector3 direction, float maxDistance) =>
        world is not null && world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, null, null, out _, out _, out float _);
}
