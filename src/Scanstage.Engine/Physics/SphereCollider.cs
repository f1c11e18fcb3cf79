/*
 * Sizes a sphere from its radius and the object's scale, for both bounds and physics shape, and
 * remembers the settings last built so that a change marks the shape stale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Physics;

/// <summary>A sphere given by its centre and radius in the object's local space; the largest scale axis sizes it.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 builtCenter;
    /// <summary>
    /// NaN equals nothing, so the first staleness check asks for a build.
    /// </summary>
    private float builtRadius = float.NaN;

    public override Bounds Bounds
    {
        get
        {
            float r = WorldRadius(Transform.LossyScale);
            return new Bounds(Transform.TransformPoint(center), new Vector3(2f * r));
        }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, -3, 2) gives 0.5 * 3 = 1.5.
    /// </summary>
    private float WorldRadius(Vector3 s) =>
        MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private protected override Vector3 BodyOrigin => center;

    private protected override bool ShapeStale(Vector3 lossyScale) => center != builtCenter || !(radius == builtRadius);

    private protected override void BuildShapes(RigidBody target, Vector3 lossyScale)
    {
        builtCenter = center;
        builtRadius = radius;
        // No shape is added, but the settings are already recorded, so an unchanged infinite
        // radius does not count as stale again.
        if (!float.IsFinite(radius)) return;
        float r = MathF.Max(WorldRadius(lossyScale), MinExtent);
        target.AddShape(new SphereShape(r), MassInertiaUpdateMode.Preserve);
    }
}
