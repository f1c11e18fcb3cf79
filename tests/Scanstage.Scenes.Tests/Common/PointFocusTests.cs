/*
 * Checks that a double-click on something visible makes it the camera's orbit point, and that
 * points hidden by the clip box count neither for the click nor for the fit key. Viewer opens a
 * cloud of two distant patches and returns them separately in scene coordinates. Tests project a
 * chosen point to the screen, click there, let the camera finish sliding and compare its pose. The
 * Focuses counter tells a click that was taken from one that was ignored.
 */
using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Display;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Viewer;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Common;

public sealed class PointFocusTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-focus-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Two patches of points far apart, in the files' axes: a near one round x = 20 and a far one round x = 60.
    private (HeadlessRunner Runner, Scene Scene, Vector3[] Near, Vector3[] Far) Viewer()
    {
        var points = new List<CloudPoint>();
        // Ten by ten points, half a unit apart: x from 20 to 24.5 and y from −2 to 2.5. The far
        // patch has the same shape, 40 units along x, 10 along y and 3 higher.
        for (int i = 0; i < 100; i++) points.Add(new CloudPoint(20f + i % 10 * 0.5f, -2f + i / 10 * 0.5f, 0f));
        for (int i = 0; i < 100; i++) points.Add(new CloudPoint(60f + i % 10 * 0.5f, 8f + i / 10 * 0.5f, 3f));
        string path = Path.Combine(dir, "two.pcd");
        PointCloudFile.Write(path, PointCloudData.Unorganized(points.ToArray()));
        var document = new CloudDocument();
        document.Open(path);
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m, document), SceneRegistry.Viewer, steps: 2);
        var all = OpenedCloudArea.ScenePoints(document.Result!.Cloud);
        // Splitting at 100 relies on the points keeping the order in which they were written.
        return (runner, scene, all[..100], all[100..]);
    }

    /// <summary>
    /// Position, button and double-click flag are all set before the first step, so that the scene
    /// sees them in one frame. The 30 further steps let the slide end; a pose read earlier could be
    /// in mid-motion.
    /// </summary>
    private static void DoubleClick(HeadlessRunner runner, Vector2 screen)
    {
        runner.SetPointer(screen.X, screen.Y);
        runner.SetButton(true);
        runner.Input.SetDoubleClick(PointerButton.Primary, true);
        runner.Step();
        runner.SetButton(false);
        // The slide takes a quarter of a second.
        runner.Step(30);
    }

    private static Vector2 OnScreen(Scene scene, Vector3 p)
    {
        var s = scene.MainCamera!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Derived from the pose, so it shows whether position, rotation and orbit distance agree with
    /// each other.
    /// </summary>
    private static Vector3 Pivot(Scene scene)
    {
        var c = scene.MainCamera!;
        return c.Transform.Position + c.Transform.Forward * c.orbitDistance;
    }

    [Fact]
    public void ADoubleClickOnAPointMakesItTheOrbitPointKeepingTheTurnAndItsDepth()
    {
        var (runner, scene, near, _) = Viewer();
        var camera = scene.MainCamera!;
        var target = near[37];
        var turn = camera.Transform.Rotation;
        // Depth along the view direction, not the straight distance to the point. It is measured
        // before the click, since the slide moves the camera.
        float depth = Vector3.Dot(target - camera.Transform.Position, camera.Transform.Forward);

        // The click misses the point by about 3.6 pixels, so the pick must snap to the point
        // itself for the next check to hold.
        DoubleClick(runner, OnScreen(scene, target) + new Vector2(3f, -2f));

        Assert.True(Vector3.Distance(Pivot(scene), target) < 1e-3f, $"orbits {Pivot(scene)}, not {target}");
        // Compared exactly: focusing may slide the camera but must not touch its rotation.
        Assert.Equal(turn, camera.Transform.Rotation);
        Assert.Equal(depth, camera.orbitDistance, 3);
        var centre = OnScreen(scene, target);
        // The middle of the 1280 by 720 view, where an orbit point has to appear.
        Assert.True(Vector2.Distance(centre, new Vector2(640f, 360f)) < 0.5f, $"the point shows at {centre}");
        Assert.Equal(1, camera.GetComponent<PointFocus>()!.Focuses);
    }

    [Fact]
    public void ADoubleClickOnEmptySpaceOrAPointTheClipBoxHidesLeavesTheCameraAlone()
    {
        var (runner, scene, near, far) = Viewer();
        var camera = scene.MainCamera!;
        var clip = scene.FindComponent<ClipControls>()!;
        clip.UIChangeMode(ClipControls.Box);
        // The sum divided by the count is the patch's mean, already in scene coordinates. The
        // patch spans 4.5 units in two directions and is flat in the third, so the box holds it
        // and leaves the other patch far outside.
        clip.UISetBoxCentre(near.Aggregate(Vector3.Add) / near.Length);
        clip.UISetBoxSize(new Vector3(8f, 4f, 8f));
        // Lets the new clip box take effect before the camera's pose is recorded.
        runner.Step(2);
        var before = (camera.Transform.Position, camera.orbitDistance);

        // A screen corner that no point covers; the second click then aims at a real point that
        // the box hides.
        DoubleClick(runner, new Vector2(5f, 5f));
        DoubleClick(runner, OnScreen(scene, far[55]));

        // Exact equality, since an ignored click must leave no trace of a slide.
        Assert.Equal(before, (camera.Transform.Position, camera.orbitDistance));
        Assert.Equal(0, camera.GetComponent<PointFocus>()!.Focuses);
    }

    [Fact]
    public void FFitsOnlyThePointsTheClipBoxKeeps()
    {
        var (runner, scene, near, far) = Viewer();
        var camera = scene.MainCamera!;
        var clip = scene.FindComponent<ClipControls>()!;
        clip.UIChangeMode(ClipControls.Box);
        clip.UISetBoxCentre(far.Aggregate(Vector3.Add) / far.Length);
        clip.UISetBoxSize(new Vector3(8f, 4f, 8f));
        runner.Step(2);

        runner.SetKey(CameraViews.FitKey, true);
        runner.Step();
        runner.SetKey(CameraViews.FitKey, false);
        runner.Step();

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        // The rectangle is built from the kept patch alone. Had the hidden patch counted in the
        // fit, this one would fill a much smaller share of the view.
        foreach (var p in far)
        {
            var s = OnScreen(scene, p);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        var share = (max - min) / new Vector2(1280f, 720f);
        Assert.InRange(MathF.Max(share.X, share.Y), CloudFraming.Fill - 0.02f, CloudFraming.Fill + 0.005f);
        // One corner point stands for the hidden patch; it must fall outside the view on at least
        // one axis.
        var hidden = OnScreen(scene, near[0]);
        Assert.False(hidden.X is >= 0f and <= 1280f && hidden.Y is >= 0f and <= 720f, $"the hidden patch is in view at {hidden}");
    }

    /// <summary>
    /// The same click is sent both times. With free-hand drawing on, the button belongs to the
    /// drawing tool and the count stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ADoubleClickOnASurfaceFocusesUnlessTheButtonDrawsFreeHand(bool drawing, int focuses)
    {
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m), SceneRegistry.Selection, steps: 2);
        scene.FindComponent<Scanstage.Wire.WireFreeLineDrawing>()!.EnableDrawing = drawing;
        DoubleClick(runner, new Vector2(640f, 300f));
        Assert.Equal(focuses, scene.MainCamera!.GetComponent<PointFocus>()!.Focuses);
    }
}
