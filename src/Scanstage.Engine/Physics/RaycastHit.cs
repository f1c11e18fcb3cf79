using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

/// <summary>The nearest hit of a ray cast; all default when the ray hit nothing.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal;
    public Collider Collider;

    /// <summary>The hit collider's transform, or null for no hit.</summary>
    public readonly Transform? Transform => Collider?.Transform;
}
