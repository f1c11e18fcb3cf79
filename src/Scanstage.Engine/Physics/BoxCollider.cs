using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds Bounds => new Bounds(center, size).Transformed(Transform.LocalToWorldMatrix);
}
