using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Physics;

/// <summary>A triangle-mesh collider; without a mesh it takes the object's mesh filter's mesh.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var m = sharedMesh ?? SceneObject.GetComponent<MeshFilter>()?.sharedMesh;
            return m is null ? new Bounds { Center = Transform.Position } : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
