/*
 * Supplies the box shape for the base collider, whose Sync places the body at the box's centre and
 * then has the shape built around that point.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Physics;

/// <summary>A box given by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 builtCenter, builtSize;

    public override Bounds Bounds => new Bounds(center, size).Transformed(Transform.LocalToWorldMatrix);

    private protected override Vector3 BodyOrigin => center;

    /// <summary>
    /// World scale is ignored here because Sync compares it itself.
    /// </summary>
    private protected override bool ShapeStale(Vector3 lossyScale) => center != builtCenter || size != builtSize;

    private protected override void BuildShapes(RigidBody target, Vector3 lossyScale)
    {
        builtCenter = center;
        builtSize = size;
        if (!float.IsFinite(size.X + size.Y + size.Z)) return;
        // Mirrored or flat boxes still get positive sides: size (2, 0, 1) at scale (-1, 1, 1)
        // gives (2, 0.00001, 1).
        var s = Vector3.Max(AbsScale(size * lossyScale), new Vector3(MinExtent));
        target.AddShape(new BoxShape(s.ToJitter()), MassInertiaUpdateMode.Preserve);
    }
}
