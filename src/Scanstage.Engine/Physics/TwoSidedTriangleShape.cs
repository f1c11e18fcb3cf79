using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Scanstage.Engine.Physics;

/// <summary>
/// A mesh triangle that rays hit from either face, the normal turned towards the ray: what the
/// triangle and a copy wound the other way would give, at half the shapes in the body and the tree.
/// </summary>
internal sealed class TwoSidedTriangleShape(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var triangle = new JTriangle(Mesh.Vertices[t.IndexA], Mesh.Vertices[t.IndexB], Mesh.Vertices[t.IndexC]);
        // The test takes the whole line; a crossing behind the origin is no hit for a ray.
        if (triangle.RayIntersect(origin, direction, JTriangle.CullMode.None, out normal, out lambda) && lambda >= 0f) return true;
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }
}
