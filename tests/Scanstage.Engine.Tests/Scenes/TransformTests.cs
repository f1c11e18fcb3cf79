/*
 * Checks the arithmetic between local and world poses on small hierarchies built in an empty
 * scene. The cases set positions, rotations and scales on a parent or child and compare the
 * results with values that can be worked out by hand. They cover composing poses, changing parents
 * with and without keeping the world pose, refreshing a cached pose, turning in local space and
 * refusing a cycle.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Testing;

namespace Scanstage.Engine.Tests.Scenes;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void ChildWorldPoseComposesParentPositionRotationAndScale()
    {
        var s = SceneHost.Empty();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = s.CreateObject("c", p);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned 90° about Y is +X; scaled by 2.
        Approx.Equal(new Vector3(3, 2, 3), c.Transform.Position, Tolerance);
        Approx.Equal(new Vector3(1, 0, 0), c.Transform.Forward, Tolerance);
        Approx.Equal(new Vector3(2, 2, 2), c.Transform.LossyScale, Tolerance);
        // Scaled by 2, the point is (−2, 0, 0); the quarter turn takes −X to +Z, giving (0, 0, 2);
        // adding the position (1, 2, 3) gives (1, 2, 5).
        Approx.Equal(new Vector3(1, 2, 5), p.Transform.TransformPoint(new Vector3(-1, 0, 0)), Tolerance);
        Approx.Equal(new Vector3(-1, 0, 0), p.Transform.InverseTransformPoint(new Vector3(1, 2, 5)), Tolerance);
        // A direction takes the turn but neither scale nor position, so its length stays 1.
        Approx.Equal(new Vector3(0, 0, 1), p.Transform.TransformDirection(new Vector3(-1, 0, 0)), Tolerance);
        Approx.Equal(new Vector3(-1, 0, 0), p.Transform.InverseTransformDirection(new Vector3(0, 0, 1)), Tolerance);
        // Two world units along X are one local unit along Z, since the inherited scale of 2 is
        // divided out.
        Approx.Equal(new Vector3(0, 0, 1), c.Transform.InverseTransformPoint(c.Transform.Position + Vector3.UnitX * 2f), Tolerance);
    }

    [Fact]
    public void SetParentKeepingWorldPoseLeavesObjectInPlace()
    {
        var s = SceneHost.Empty();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        var c = s.CreateObject("c");
        c.Transform.Position = new Vector3(5, 0, 2);
        c.Transform.Rotation = Euler.ToQuaternion(10, 0, 0);

        c.Transform.SetParent(p.Transform, true);
        Approx.Equal(new Vector3(5, 0, 2), c.Transform.Position, Tolerance);
        Approx.Equal(new Vector3(10, 0, 0), c.Transform.EulerAngles, 1e-3f);
        // The child stands 2 units along world Z from the parent, and the parent's quarter turn
        // makes world +Z its local −X.
        Approx.Equal(new Vector3(-2, 0, 0), c.Transform.LocalPosition, Tolerance);
    }

    [Fact]
    public void SetParentWithoutWorldPoseKeepsLocalPose()
    {
        var s = SceneHost.Empty();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        var c = s.CreateObject("c");
        c.Transform.Position = new Vector3(1, 0, 0);
        c.Transform.SetParent(p.Transform, false);
        // The local position (1, 0, 0) is kept and now counts from the parent at x = 5, so the
        // child moves to x = 6.
        Approx.Equal(new Vector3(6, 0, 0), c.Transform.Position, Tolerance);
    }

    [Fact]
    public void ParentMoveReachesCachedChildPose()
    {
        var s = SceneHost.Empty();
        var p = s.CreateObject("p");
        var c = s.CreateObject("c", p);
        c.Transform.LocalPosition = Vector3.UnitX;
        // Reading the pose makes the child compute it before the parent moves. Without this read,
        // a stale cached pose could not show up below.
        _ = c.Transform.Position;
        p.Transform.Position = new Vector3(0, 3, 0);
        Approx.Equal(new Vector3(1, 3, 0), c.Transform.Position, Tolerance);
    }

    [Fact]
    public void RotateTurnsInLocalSpace()
    {
        var s = SceneHost.Empty();
        var o = s.CreateObject("o");
        o.Transform.LocalRotation = Euler.ToQuaternion(0, 0, 90);
        o.Transform.Rotate(new Vector3(0, 10, 0));
        // Local yaw about the object's own up, which the roll turned to −X.
        Approx.Equal(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 0, 90) * Euler.ToQuaternion(0, 10, 0)), o.Transform.Forward, Tolerance);
    }

    [Fact]
    public void ParentingIntoOwnDescendantIsRefused()
    {
        var s = SceneHost.Empty();
        var p = s.CreateObject("p");
        var c = s.CreateObject("c", p);
        // The child already hangs under p, so accepting this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }
}
