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
        // Composed from the parent's cached pose: after the scanner turns, every beam's own
        // matrix is stale, and rebuilding 150 of them each step would cost more than the pose
        // itself. The result is the beam's world position and world forward axis all the same.
        var t = Transform;
        var parent = t.Parent;
        Vector3 origin;
        Quaternion rotation;
        if (parent is null)
        {
            origin = t.LocalPosition;
            rotation = t.LocalRotation;
        }
        else
        {
            origin = parent.TransformPoint(t.LocalPosition);
            rotation = parent.Rotation * t.LocalRotation;
        }
        var direction = Vector3.Transform(Vector3.UnitZ, rotation);
        endPosition = Scene.Physics.Raycast(origin, direction, out RaycastHit hit, laserMaxLength, PhysicsWorld.DefaultRaycastLayers)
            ? hit.Point
            : Vector3.Zero;
        return endPosition;
    }
}
