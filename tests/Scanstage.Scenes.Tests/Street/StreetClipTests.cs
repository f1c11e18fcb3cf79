/*
 * Drives the Street scene headless and reads the clip box back from ClipControls through BoxCentre
 * and BoxSize. Each test starts from BoxOn, then changes the box through the UI methods or through
 * right drags that Drag feeds to the runner as pointer input. Input and scene changes show up only
 * as the runner steps, so the steps between actions are part of each test. Tests that type or drag
 * values detach the box first, because an attached box is carried along by the driving sensor.
 */
using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Builders;
using Scanstage.Sensors;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

/// <summary>Street's clip box, headless: attached to the driving sensor, fitted, typed in and resized by its grips.</summary>
public class StreetClipTests
{
    /// <summary>
    /// Loads Street, switches the clip to box mode and steps once more, so the callers start with
    /// the mode already taken up by the scene.
    /// </summary>
    private static (Engine.Hosting.HeadlessRunner Runner, Engine.Scenes.Scene Scene, ClipControls Clip) BoxOn()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);
        var clip = scene.FindComponent<ClipControls>()!;
        clip.UIChangeMode(ClipControls.Box);
        runner.Step();
        return (runner, scene, clip);
    }

    [Fact]
    public void TheBoxRidesWithTheSensorByDefaultAndStaysPutWhenLetGo()
    {
        var (runner, scene, clip) = BoxOn();
        var sensor = scene.FindComponent<SensorRig>()!.Sensors[0].Transform;
        Assert.True(clip.Attached);
        // The conjugate of a unit rotation is its inverse, so this is the box centre in the
        // sensor's own axes. A plain world offset would change whenever the vehicle turns, even
        // with the box riding correctly.
        var offset = Vector3.Transform(clip.BoxCentre - sensor.Position, Quaternion.Conjugate(sensor.Rotation));
        var start = sensor.Position;
        runner.Step(120);
        // Without real movement the comparison below would hold for a box that follows nothing.
        Assert.True(Vector3.Distance(start, sensor.Position) > 2f, "the vehicle did not drive");
        var now = Vector3.Transform(clip.BoxCentre - sensor.Position, Quaternion.Conjugate(sensor.Rotation));
        Assert.True(Vector3.Distance(offset, now) < 1e-3f, $"the box fell behind: {offset} then {now}");
        Assert.Equal(StreetCloudsSize, clip.BoxSize);

        clip.UISetAttached(false);
        var left = clip.BoxCentre;
        runner.Step(60);
        Assert.True(Vector3.Distance(left, clip.BoxCentre) < 1e-3f);
        Assert.Equal(StreetCloudsSize, clip.BoxSize);

        // "Centre on sensor" brings it back round the sensor.
        clip.UICentreOnSensor();
        Assert.True(Vector3.Distance(sensor.Position + ClipOffset, clip.BoxCentre) < 1e-3f);
    }

    private static Vector3 StreetCloudsSize => Scenes.Street.StreetClouds.ClipBoxSize;

    /// <summary>
    /// Half the box height less 3 puts the floor of the box 3 m below the sensor. A box 10 m high
    /// would get an offset of 2 and reach from -3 to +7.
    /// </summary>
    private static Vector3 ClipOffset => new(0f, StreetCloudsSize.Y * 0.5f - 3f, 0f);

    [Fact]
    public void FitToCloudHoldsEveryPointAndTypedValuesAreTakenOrRefused()
    {
        var (runner, scene, clip) = BoxOn();
        runner.Step(20);
        clip.UISetAttached(false);
        Assert.True(clip.UIFitToCloud());
        var rig = scene.FindComponent<SensorRig>()!;
        var vertices = rig.Cloud(0).GetComponent<MeshFilter>()!.sharedMesh!.Vertices;
        // Opposite corners of the box, half its size either side of the centre, compared directly
        // with the cloud's vertices.
        var lo = clip.BoxCentre - clip.BoxSize * 0.5f;
        var hi = clip.BoxCentre + clip.BoxSize * 0.5f;
        foreach (var v in vertices)
        {
            // The sum is not finite as soon as one coordinate is NaN or infinite, so a single test
            // covers all three. Vertices exactly at zero are passed over as well.
            if (!float.IsFinite(v.X + v.Y + v.Z) || v == Vector3.Zero) continue;
            Assert.True(v.X >= lo.X && v.Y >= lo.Y && v.Z >= lo.Z && v.X <= hi.X && v.Y <= hi.Y && v.Z <= hi.Z, $"{v} is outside the fitted box");
        }

        clip.UISetBoxCentre(new Vector3(1f, 2f, 3f));
        // A negative side is taken by its absolute value and a zero side is raised to the minimum,
        // so (4, -5, 0) becomes (4, 5, MinBoxSide).
        clip.UISetBoxSize(new Vector3(4f, -5f, 0f));
        Assert.Equal(new Vector3(1f, 2f, 3f), clip.BoxCentre);
        Assert.Equal(new Vector3(4f, 5f, ClipControls.MinBoxSide), clip.BoxSize);
        // One bad component refuses the whole vector: the finite 0 and 1 values beside it must not
        // be taken either.
        clip.UISetBoxCentre(new Vector3(float.NaN, 0f, 0f));
        clip.UISetBoxSize(new Vector3(float.PositiveInfinity, 1f, 1f));
        Assert.Equal(new Vector3(1f, 2f, 3f), clip.BoxCentre);
        Assert.Equal(new Vector3(4f, 5f, ClipControls.MinBoxSide), clip.BoxSize);
    }

    [Fact]
    public void ARightDragOnAFaceGripMovesThatFaceAndOnTheCentreGripMovesTheBox()
    {
        var (runner, scene, clip) = BoxOn();
        clip.UISetAttached(false);
        clip.UISetBoxCentre(new Vector3(0f, 2f, 0f));
        clip.UISetBoxSize(new Vector3(10f, 4f, 10f));
        var camera = scene.MainCamera!;
        // From 30 m up and 30 m back, pitched down by 45 degrees, the camera looks at the ground
        // near the origin, so moves along x, y and z all show as movement on the screen.
        camera.Transform.Position = new Vector3(0f, 30f, -30f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f);
        runner.Step(2);
        var grips = scene.FindComponent<ClipHandles>()!;
        // Projects with the camera as it stands at the call and drops the depth, giving the pixel
        // to press or release at.
        Vector2 Screen(Vector3 w) { var p = camera.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }

        // The +x face's grip, dragged 3 m further out along x.
        var from = Screen(new Vector3(5f, 2f, 0f));
        var to = Screen(new Vector3(8f, 2f, 0f));
        Drag(runner, from, to);
        Assert.Equal(-1, grips.Dragging);
        // The 10 m side grows by the 3 m drag to about 13 m.
        Assert.InRange(clip.BoxSize.X, 12.7f, 13.3f);
        // Only one face may move, so the centre has to shift by half the growth: 1.5 - 13 / 2 is
        // still -5.
        Assert.InRange(clip.BoxCentre.X - clip.BoxSize.X * 0.5f, -5.05f, -4.95f);
        Assert.Equal(4f, clip.BoxSize.Y, 3);

        // The top face's grip, pulled up: the box grows upward, its floor stays.
        var top = new Vector3(clip.BoxCentre.X, 4f, 0f);
        Drag(runner, Screen(top), Screen(top + new Vector3(0f, 2f, 0f)));
        Assert.InRange(clip.BoxSize.Y, 5.6f, 6.4f);
        Assert.InRange(clip.BoxCentre.Y - clip.BoxSize.Y * 0.5f, -0.05f, 0.05f);

        // The centre grip carries the whole box over the ground.
        var size = clip.BoxSize;
        var centre = clip.BoxCentre;
        Drag(runner, Screen(centre), Screen(centre + new Vector3(0f, 0f, 4f)));
        Assert.Equal(size, clip.BoxSize);
        Assert.True(clip.BoxCentre.Z - centre.Z > 1f, $"the box stayed at {clip.BoxCentre}");

        // A right drag through the box away from its grips grabs nothing.
        var empty = Screen(clip.BoxCentre + new Vector3(2.5f, 0f, 1.5f));
        var before = (clip.BoxCentre, clip.BoxSize);
        Drag(runner, empty, empty + new Vector2(40f, 0f));
        Assert.Equal(before, (clip.BoxCentre, clip.BoxSize));
    }

    /// <summary>
    /// Plays a right drag as a user would make it, with a step after each change so that every
    /// state is seen by a frame. The pointer rests on the start before the button goes down, and
    /// the button goes up only at the end point.
    /// </summary>
    private static void Drag(Engine.Hosting.HeadlessRunner runner, Vector2 from, Vector2 to)
    {
        runner.SetPointer(from.X, from.Y);
        runner.Step();
        runner.SetButton(true, PointerButton.Secondary);
        runner.Step();
        for (int i = 1; i <= 6; i++)
        {
            // At i = 6 the fraction is 1, so the last move lands on the end point itself.
            var p = Vector2.Lerp(from, to, i / 6f);
            runner.SetPointer(p.X, p.Y);
            runner.Step();
        }
        runner.SetButton(false, PointerButton.Secondary);
        runner.Step();
    }
}
