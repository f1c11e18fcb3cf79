/*
 * Checks how CameraController turns mouse, wheel and key input into camera moves about an orbit
 * point, the Pivot. Setup loads a one-camera scene without a window and attaches the controller,
 * after which each test feeds it CameraInput values and a time step through Update and reads the
 * pose from the camera's transform. Several tests move the camera directly between updates,
 * because the controller shares the transform with scene code and must carry on from the pose it
 * finds. Attach has to come before Update, since it fixes the view that a reset returns to.
 */
using System.Numerics;
using Scanstage.Desktop.Controls;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Desktop.Tests.Controls;

public class CameraControllerTests
{
    /// <summary>
    /// The camera is placed off the origin and pitched by 15 degrees, so a move along a world axis
    /// cannot pass for one along the view.
    /// </summary>
    private static (CameraController Control, Camera Camera) Setup()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("C", s =>
        {
            var o = s.CreateObject("Cam");
            o.Transform.Position = new Vector3(0f, 4f, -10f);
            o.Transform.Rotation = Euler.ToQuaternion(15f, 0f, 0f);
            o.AddComponent<Camera>();
        });
        var control = new CameraController();
        control.Attach(scene.MainCamera);
        return (control, scene.MainCamera!);
    }

    [Fact]
    public void OrbitTurnsAboutTheOrbitPointAtTheSameDistance()
    {
        var (control, cam) = Setup();
        // Taken before the drag, so the later checks compare against the old orbit point and not
        // one that drifted along with the camera.
        var pivot = control.Pivot;
        control.Update(new CameraInput { Orbit = true, MouseDelta = new Vector2(120f, 40f) }, 0.016f);
        Assert.True(Vector3.Distance(control.Pivot, pivot) < 1e-3f, "the orbit point stays put");
        Assert.Equal(control.Distance, Vector3.Distance(cam.Transform.Position, pivot), 3);
        Assert.True(cam.Transform.Position.X < -1f, "dragging right swings the camera round to the left");
    }

    [Fact]
    public void AfterAFitOrFocusMovesTheOrbitPointWithoutTurningOrbitTurnsAboutTheNewPoint()
    {
        var (control, cam) = Setup();
        // This first drag leaves the controller with an orbit point of its own, which the direct
        // move below then makes out of date.
        control.Update(new CameraInput { Orbit = true, MouseDelta = new Vector2(10f, 0f) }, 0.016f);
        // As F or a double-click leave it: the same turn, the camera slid, the orbit point nearer.
        var point = new Vector3(3f, 1f, 2f);
        cam.orbitDistance = 4f;
        // Puts the point exactly 4 units ahead along the unchanged view, matching orbitDistance.
        // With no turn to notice, the controller has to pick up the new position and distance, or
        // the next drag would circle the old point.
        cam.Transform.Position = point - cam.Transform.Forward * 4f;
        control.Update(new CameraInput { Orbit = true, MouseDelta = new Vector2(90f, 20f) }, 0.016f);
        Assert.True(Vector3.Distance(control.Pivot, point) < 1e-3f, $"orbits {control.Pivot}, not {point}");
        Assert.Equal(4f, Vector3.Distance(cam.Transform.Position, point), 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AfterAComponentMovesTheCameraOrbitAndZoomWorkAboutWhatItNowLooksAt(bool orbit, bool zoom)
    {
        // As a chase camera leaves it: close behind and above a vehicle far from the authored view.
        var (control, cam) = Setup();
        // Authored high over the scene, so its orbit point lies far ahead.
        cam.Transform.Position = new Vector3(-80f, 80f, -100f);
        cam.Transform.LookAt(Vector3.Zero);
        // Attaching again makes the high view the authored one. It looks at the origin from about
        // 151 units away, a distance that would be far too long for the chase view set next.
        control.Attach(cam);
        var vehicle = new Vector3(60f, 0f, 40f);
        cam.Transform.Position = vehicle + new Vector3(0f, 6f, -14f);
        // The view drops 4.5 units over the 14 to the vehicle, so from a height of 6 it meets the
        // ground about 18.7 units ahead, some 4.7 beyond the vehicle and within the 8 allowed
        // below.
        cam.Transform.LookAt(vehicle + new Vector3(0f, 1.5f, 0f));
        var before = cam.Transform.Position;

        control.Update(new CameraInput { Orbit = orbit, MouseDelta = orbit ? new Vector2(30f, 0f) : Vector2.Zero, Wheel = zoom ? 1f : 0f }, 0.016f);
        // The new orbit point is where the view meets the ground, just beyond the vehicle.
        Assert.True(Vector3.Distance(control.Pivot, vehicle) < 8f, $"orbit point {control.Pivot}");
        float moved = Vector3.Distance(cam.Transform.Position, before);
        // The lower bound shows that the input had an effect; the upper one catches a swing or
        // zoom scaled by the old, much longer distance.
        Assert.InRange(moved, 0.5f, 12f);
        Assert.True(cam.Transform.Position.Y > 1f, "the camera went under the street");
    }

    [Fact]
    public void ACameraThatNamesItsOrbitDistanceOrbitsThereEvenAboveNoGround()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("C", s =>
        {
            var o = s.CreateObject("Cam");
            // Below the ground and looking level, the view never meets it, so the orbit point can
            // only come from orbitDistance: 30 units ahead of z = -30 is z = 0.
            o.Transform.Position = new Vector3(0f, -50f, -30f);
            var cam = o.AddComponent<Camera>();
            cam.orbitDistance = 30f;
        });
        var control = new CameraController();
        control.Attach(scene.MainCamera);
        Assert.Equal(new Vector3(0f, -50f, 0f), control.Pivot);
        control.Update(new CameraInput { Orbit = true, MouseDelta = new Vector2(200f, 0f) }, 0.016f);
        control.Reset();
        // The drag turned the camera, so a reset has to bring back the orbit point along with the
        // pose.
        Assert.Equal(new Vector3(0f, -50f, 0f), control.Pivot);
    }

    [Fact]
    public void ResetBringsBackTheAuthoredPoseAfterEveryKindOfMove()
    {
        var (control, cam) = Setup();
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        control.Update(new CameraInput { Orbit = true, MouseDelta = new Vector2(50f, -30f) }, 0.016f);
        control.Update(new CameraInput { Pan = true, MouseDelta = new Vector2(10f, 10f) }, 0.016f);
        control.Update(new CameraInput { Wheel = 3f }, 0.016f);
        control.Update(new CameraInput { Fly = Vector3.UnitZ, Fast = true }, 0.5f);
        // Makes sure the four moves did not cancel out, as the checks after the reset would then
        // prove nothing.
        Assert.True(Vector3.Distance(cam.Transform.Position, pos) > 1f);
        control.Update(new CameraInput { Reset = true }, 0.016f);
        Assert.True(Vector3.Distance(cam.Transform.Position, pos) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value; this
        // limit allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Transform.Rotation, rot)) > 0.99999f);
    }

    [Fact]
    public void ZoomAndPanMoveAsTheUserExpects()
    {
        var (control, cam) = Setup();
        float before = control.Distance;
        var pivot = control.Pivot;
        control.Update(new CameraInput { Wheel = 2f }, 0.016f);
        Assert.True(control.Distance < before);
        Assert.True(Vector3.Distance(control.Pivot, pivot) < 1e-3f, "zoom heads for the orbit point");

        // Read before the pan, so the move is measured along the axis the camera had when the drag
        // began.
        var right = cam.Transform.Right;
        var start = cam.Transform.Position;
        control.Update(new CameraInput { Pan = true, MouseDelta = new Vector2(100f, 0f) }, 0.016f);
        Assert.True(Vector3.Dot(cam.Transform.Position - start, right) < 0f, "the scene follows the mouse, so the camera moves the other way");
    }

    [Fact]
    public void FlyingMovesAlongTheViewAndNothingMovesWithoutInput()
    {
        var (control, cam) = Setup();
        var start = cam.Transform.Position;
        control.Update(default, 0.016f);
        // Compared exactly: an update with empty input must not even rewrite the position with a
        // rounding error.
        Assert.Equal(start, cam.Transform.Position);
        control.Update(new CameraInput { Fly = Vector3.UnitZ }, 0.5f);
        var moved = cam.Transform.Position - start;
        // Half a second at normal speed, without Fast, must cover half of FlySpeed, so the move
        // scales with the time step and not with the number of updates.
        Assert.Equal(CameraController.FlySpeed * 0.5f, moved.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void AnOrbitStartsFromWhereTheSceneLastTurnedTheCamera()
    {
        var (control, cam) = Setup();
        var turned = Euler.ToQuaternion(30f, 60f, 0f);
        cam.Transform.Rotation = turned;
        control.Update(new CameraInput { Orbit = true, MouseDelta = new Vector2(1f, 0f) }, 0.016f);
        // 0.999 allows a turn of about 5 degrees: enough for a one-pixel drag, far too little for
        // a jump back to the pitch that Setup gave.
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Transform.Rotation, turned)) > 0.999f, "a small drag turns a little from the current view, not back to an old one");
    }
}
