using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Scenes;

public class TransformTests
{
    private static Scene NewScene() => new HeadlessRunner().Load("t", _ => { });

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldPoseComposesParentPositionRotationAndScale()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = s.CreateObject("c", p);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned 90° about Y is +X; scaled by 2.
        Near(new Vector3(3, 2, 3), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);
        Near(new Vector3(1, 2, 5), p.Transform.TransformPoint(new Vector3(-1, 0, 0)));
        Near(new Vector3(-1, 0, 0), p.Transform.InverseTransformPoint(new Vector3(1, 2, 5)));
        Near(new Vector3(0, 0, 1), p.Transform.TransformDirection(new Vector3(-1, 0, 0)));
        Near(new Vector3(-1, 0, 0), p.Transform.InverseTransformDirection(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), c.Transform.InverseTransformPoint(c.Transform.Position + Vector3.UnitX * 2f));
    }

    [Fact]
    public void SetParentKeepingWorldPoseLeavesObjectInPlace()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        var c = s.CreateObject("c");
        c.Transform.Position = new Vector3(5, 0, 2);
        c.Transform.Rotation = Euler.ToQuaternion(10, 0, 0);

        c.Transform.SetParent(p.Transform, true);
        Near(new Vector3(5, 0, 2), c.Transform.Position);
        Near(new Vector3(10, 0, 0), c.Transform.EulerAngles, 1e-3f);
        Near(new Vector3(-2, 0, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void SetParentWithoutWorldPoseKeepsLocalPose()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        var c = s.CreateObject("c");
        c.Transform.Position = new Vector3(1, 0, 0);
        c.Transform.SetParent(p.Transform, false);
        Near(new Vector3(6, 0, 0), c.Transform.Position);
    }

    [Fact]
    public void ParentMoveReachesCachedChildPose()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        var c = s.CreateObject("c", p);
        c.Transform.LocalPosition = Vector3.UnitX;
        _ = c.Transform.Position;
        p.Transform.Position = new Vector3(0, 3, 0);
        Near(new Vector3(1, 3, 0), c.Transform.Position);
    }

    [Fact]
    public void RotateTurnsInLocalSpace()
    {
        var s = NewScene();
        var o = s.CreateObject("o");
        o.Transform.LocalRotation = Euler.ToQuaternion(0, 0, 90);
        o.Transform.Rotate(new Vector3(0, 10, 0));
        // Local yaw about the object's own up, which the roll turned to −X.
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 0, 90) * Euler.ToQuaternion(0, 10, 0)), o.Transform.Forward);
    }

    [Fact]
    public void ParentingIntoOwnDescendantIsRefused()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        var c = s.CreateObject("c", p);
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }
}
