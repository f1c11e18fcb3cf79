using System.Numerics;

namespace Scanstage.Engine.Physics;

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    public Vector3 Normal;
    public Collider Collider;
}
