using System.Numerics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Lidar;

/// <summary>One beam of the scanner's fan: casts along its own forward axis and keeps the end point.</summary>
public class LaserLine : Component
{
    /// <summary>Reach of a beam in world units.</summary>
    public const float laserMaxLength = 10.0f;

    private Vector3 endPosition;

    /// <summary>End point of the latest cast, world space.</summary>
    public Vector3 EndPosition => endPosition;

    /// <summary>
    /// Casts the beam once. A hit gives the hit point; a miss gives the world origin, not the end
    /// of the ray, which is how a sweep marks "nothing there".
    /// </summary>
    public Vector3 getRay()
    {
        var t = Transform;
        var origin = t.Position;
        var direction = t.TransformDirection(Vector3.UnitZ);
        endPosition = Scene.Physics.Raycast(origin, direction, out RaycastHit hit, laserMaxLength, PhysicsWorld.DefaultRaycastLayers)
            ? hit.Point
            : Vector3.Zero;
        return endPosition;
    }
}
