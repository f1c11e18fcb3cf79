using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Physics;

/// <summary>
/// A triangle-mesh collider; without a mesh it takes the object's mesh filter's mesh. Only
/// triangle sub-meshes count, and like any triangle mesh it is hit from the front only, unless
/// <see cref="doubleSided"/> makes every triangle hit from both faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    /// <summary>Hit from both faces (read when the shape is built): for surfaces whose winding says nothing about which side is solid.</summary>
    public bool doubleSided;

    private Mesh? builtMesh;
    private int builtMeshVersion = -1;

    /// <summary>The mesh the collider is made from: its own, else the mesh filter's.</summary>
    public Mesh? EffectiveMesh => sharedMesh ?? SceneObject.GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var m = EffectiveMesh;
            return m is null ? new Bounds { Center = Transform.Position } : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    private protected override Vector3 BodyOrigin => Vector3.Zero;

    private protected override bool ShapeStale(Vector3 lossyScale)
    {
        var m = EffectiveMesh;
        return m != builtMesh || (m is not null && m.Version != builtMeshVersion);
    }

    private protected override void BuildShapes(RigidBody target, Vector3 lossyScale)
    {
        var m = EffectiveMesh;
        builtMesh = m;
        builtMeshVersion = m?.Version ?? -1;
        if (m is null) return;

        var source = m.Vertices;
        int indexCount = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
            if (m.GetTopology(s) == MeshTopology.Triangles) indexCount += m.GetIndices(s).Length / 3 * 3;
        if (indexCount == 0 || source.Length == 0) return;

        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = (source[i] * lossyScale).ToJitter();

        // A mirroring scale turns the triangles inside out; swap two corners to keep their fronts.
        bool mirrored = lossyScale.X * lossyScale.Y * lossyScale.Z < 0f;
        var indices = new int[indexCount];
        int n = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            if (m.GetTopology(s) != MeshTopology.Triangles) continue;
            var src = m.GetIndices(s);
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                int a = src[i], b = src[i + 1], c = src[i + 2];
                if ((uint)a >= (uint)source.Length || (uint)b >= (uint)source.Length || (uint)c >= (uint)source.Length)
                    continue;
                indices[n++] = a;
                indices[n++] = mirrored ? c : b;
                indices[n++] = mirrored ? b : c;
            }
        }
        if (n == 0) return;
        var triangles = new TriangleMesh(vertices, indices.AsSpan(0, n), ignoreDegenerated: true);
        if (triangles.Indices.Length == 0) return;
        if (!doubleSided)
        {
            target.AddShapes(TriangleShape.CreateAllShapes(triangles), MassInertiaUpdateMode.Preserve);
            return;
        }
        var shapes = new RigidBodyShape[triangles.Indices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new TwoSidedTriangleShape(triangles, i);
        target.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }
}
