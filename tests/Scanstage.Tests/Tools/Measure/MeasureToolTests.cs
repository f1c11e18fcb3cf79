/*
 * Drives MeasureTool in a headless scene, partly through simulated pointer and keys and partly by
 * calling AddPoint directly. Fixture builds the camera, colliders and optional point cloud, and
 * its ClickAt and Tap turn input into pairs of runner steps. The click tests cover picking, shift
 * and height mode; the AddPoint tests give exact coordinates, so they check the chain of pending
 * points, the Changed event and removal without picking error. Rulers and labels are looked up in
 * the scene to show that the drawing follows the Measures list.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Tools.Measure;
using Scanstage.Wire.Measure;

namespace Scanstage.Tests.Tools.Measure;

public class MeasureToolTests
{
    /// <summary>
    /// A camera 20 m back at height 5 looking along +Z at a ground box (top at y = 0, 400 m square)
    /// with a 2 m high step (a box from x 2 to 6), and, when asked, a small cloud of three points
    /// hanging at y = 3 over the open ground on the left.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        /// <summary>
        /// Tool and Camera are filled inside the Load callback, so they can be used once the
        /// constructor has returned.
        /// </summary>
        public MeasureTool Tool = null!;
        public Camera Camera = null!;
        public static readonly Vector3[] CloudPoints = { new(-4, 3, 0), new(-4.5f, 3, 0), new(-3.5f, 3, 1) };

        public Fixture(bool withCloud = false)
        {
            Runner.Load("t", s =>
            {
                var cam = s.CreateObject("cam");
                cam.Transform.Position = new Vector3(0, 5, -20);
                Camera = cam.AddComponent<Camera>();

                var ground = s.CreateObject("ground").AddComponent<BoxCollider>();
                // A box is centred on its position, so a height of 1 at y = -0.5 puts the top at y
                // = 0.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.size = new Vector3(400, 1, 400);
                var step = s.CreateObject("step").AddComponent<BoxCollider>();
                // Centre (4, 1, 0) with size (4, 2, 4) spans x 2 to 6, y 0 to 2 and z -2 to 2, so
                // the step stands on the ground.
                step.Transform.Position = new Vector3(4, 1, 0);
                step.size = new Vector3(4, 2, 4);

                if (withCloud)
                {
                    var cloud = s.CreateObject("cloud");
                    var mesh = new Mesh("cloud");
                    mesh.SetVertices(CloudPoints);
                    // With point topology each index draws one vertex on its own; the three do not
                    // form a triangle.
                    mesh.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Points);
                    cloud.AddComponent<MeshFilter>().sharedMesh = mesh;
                    cloud.AddComponent<MeshRenderer>();
                }
                Tool = s.CreateObject("tool").AddComponent<MeasureTool>();
            });
        }

        /// <summary>
        /// Drops the depth and keeps the pixel position, which is what SetPointer and the picker
        /// take.
        /// </summary>
        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// Aims at a world point by its pixel, so whatever the camera sees first there is what gets
        /// hit. For (4, 2, 0) the sight line passes the step's front edge at z = -2 at a height of
        /// 2.3, clears the top at 2 and lands on it. Press and release each get their own step, and
        /// shift is held only for the press.
        /// </summary>
        public void ClickAt(Vector3 world, bool shift = false)
        {
            var s = Screen(world);
            Runner.SetPointer(s.X, s.Y);
            Runner.SetKey(Key.LeftShift, shift);
            Runner.SetButton(true);
            Runner.Step();
            Runner.SetButton(false);
            Runner.SetKey(Key.LeftShift, false);
            Runner.Step();
        }

        /// <summary>
        /// Steps once with the key down and once with it up, so the next Tap of the same key is a
        /// new press.
        /// </summary>
        public void Tap(Key key)
        {
            Runner.SetKey(key, true);
            Runner.Step();
            Runner.SetKey(key, false);
            Runner.Step();
        }
    }

    [Fact]
    public void TwoClicksOnSurfacesGiveTheirDistanceAsARulerAndALabel()
    {
        var f = new Fixture();
        f.Tap(Key.M);
        Assert.True(f.Tool.Active);
        f.ClickAt(new Vector3(-3, 0, 0));
        f.ClickAt(new Vector3(4, 2, 0));

        var m = Assert.Single(f.Tool.Measures);
        Assert.Equal(MeasureKind.Distance, m.Kind);
        // The clicked point goes through the screen and back, so X is compared to two decimals,
        // while Y comes from flat box tops and can be held to three.
        Assert.Equal(-3, m.Points[0].X, 2);
        Assert.Equal(0, m.Points[0].Y, 3);
        Assert.Equal(2, m.Points[1].Y, 3);
        // The value is checked against the stored points, not the clicked ones, so picking error
        // cannot hide a wrong distance.
        Assert.Equal(Vector3.Distance(m.Points[0], m.Points[1]), m.Value, 4);

        var ruler = f.Runner.Scene!.FindComponent<WireRuler>()!;
        Assert.Equal((float)m.Value, ruler.rulerLength, 4);
        Assert.Equal(MeasureText.NiceStep(m.Value), ruler.tickStep, 5);
        // The ruler's local x runs from the first point to the second.
        var tip = ruler.Transform.TransformPoint(new Vector3(ruler.rulerLength, 0, 0));
        Assert.True(Vector3.Distance(m.Points[1], tip) < 1e-3f);
        // The label must carry the measure's own text and sit half-way between the two points.
        var label = f.Runner.Scene!.FindComponent<Scanstage.Engine.Widgets.TextLabel>()!;
        Assert.Equal(m.Text, label.text);
        Assert.True(Vector3.Distance((m.Points[0] + m.Points[1]) * 0.5f, label.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void TheNearestCloudPointWithinTheRadiusIsPickedAndNoneBeyondIt()
    {
        var f = new Fixture(withCloud: true);
        var picker = new PointPicker();
        var scene = f.Runner.Scene!;
        // Five pixels aside is inside the radius of 8, and the result must be the cloud's own
        // vertex, not a place on the pointer's ray.
        var near = f.Screen(Fixture.CloudPoints[0]) + new Vector2(5, 0);
        Assert.Equal(PickSource.Cloud, picker.Pick(scene, f.Camera, near, 8, out var p));
        Assert.Equal(Fixture.CloudPoints[0], p);

        // Beyond 8 px the ground behind the cloud is hit instead.
        var far = f.Screen(Fixture.CloudPoints[0]) + new Vector2(0, -9);
        Assert.Equal(PickSource.Surface, picker.Pick(scene, f.Camera, far, 8, out var q));
        Assert.Equal(0, q.Y, 3);
    }

    [Fact]
    public void ShiftKeepsTheSecondPointLevelOrPlumb()
    {
        var first = new Vector3(0, 1, 0);
        var ray = new Scanstage.Engine.Mathematics.Ray(Vector3.Zero, Vector3.UnitZ);
        // The larger part of the offset from the first point decides. Here it is about 3.16 across
        // against 0.5 up, so the height is taken from the first point. The ray runs at y = 0 and
        // never meets the plane y = 1, so the expected point is the candidate with only its height
        // replaced.
        Assert.True(MeasureTool.Constrain(first, true, new Vector3(3, 1.5f, 1), ray, out var level));
        Assert.Equal(new Vector3(3, 1, 1), level);
        // Now 3 up outweighs about 0.22 across, so x and z come from the first point and the
        // height of 4 stays.
        Assert.True(MeasureTool.Constrain(first, true, new Vector3(0.2f, 4, 0.1f), ray, out var plumb));
        Assert.Equal(new Vector3(0, 4, 0), plumb);

        var f = new Fixture();
        f.Tool.Active = true;
        f.Runner.Step();
        f.ClickAt(new Vector3(-3, 0, 0));
        // Unconstrained, the second point would lie 2 m higher; being 7 m away across, it is
        // levelled and Delta.Y falls to 0.
        f.ClickAt(new Vector3(4, 2, 0), shift: true);
        var m = Assert.Single(f.Tool.Measures);
        Assert.Equal(0, m.Delta.Y, 4);
    }

    [Fact]
    public void HeightOverAStepReachesTheGroundAndOverNothingGivesNoMeasure()
    {
        var f = new Fixture();
        f.Tool.Active = true;
        f.Tap(Key.H);
        Assert.True(f.Tool.HeightMode);
        // One click completes a height measure. The clicked point lies on the step's own top, so
        // the search below must pass the step and reach the ground 2 m down.
        f.ClickAt(new Vector3(4, 2, 0));
        var m = Assert.Single(f.Tool.Measures);
        Assert.Equal(MeasureKind.Height, m.Kind);
        Assert.Equal(2, m.Value, 3);
        Assert.Equal(0, m.Points[1].Y, 3);

        // A point on the ground has nothing under it.
        Assert.False(f.Tool.AddPoint(new Vector3(-5, 0, 0), f.Runner.Scene!.Find("ground")!.GetComponent<BoxCollider>()));
        Assert.Single(f.Tool.Measures);
        Assert.Equal("Nothing below to measure to", f.Tool.Status);
    }

    /// <summary>
    /// The third point is the corner plus (x, 0, y) times 2, so y runs along scene Z. The first arm
    /// points along +X, so (-1, 1) opens to 135°.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 1, 135)]
    [InlineData(1, 1, 45)]
    public void AThirdClickMeasuresTheAngleAtTheSecondPoint(float x, float y, double expected)
    {
        var f = new Fixture();
        f.Tool.Active = true;
        var corner = new Vector3(0, 0, 0);
        f.Tool.AddPoint(new Vector3(2, 0, 0));
        f.Tool.AddPoint(corner);
        f.Tool.AddPoint(corner + new Vector3(x, 0, y) * 2);
        // The second point has already made a distance, so the angle is the second measure, and
        // the third point adds no distance of its own.
        Assert.Equal(2, f.Tool.Measures.Count);
        var angle = f.Tool.Measures[1];
        Assert.Equal(MeasureKind.Angle, angle.Kind);
        Assert.Equal(expected, angle.Value, 3);
        Assert.Equal(corner, angle.Points[1]);
        // The angle ends the chain, so the next point starts a new one.
        Assert.Equal(0, f.Tool.PendingPoints);
    }

    [Fact]
    public void AThirdClickOnTheCornerIsRefusedAndTheChainWaitsForAnother()
    {
        var f = new Fixture();
        f.Tool.Active = true;
        var corner = new Vector3(0, 0, 0);
        f.Tool.AddPoint(new Vector3(2, 0, 0));
        f.Tool.AddPoint(corner);
        // A third point on the corner leaves an arm of zero length, which has no angle. Both
        // pending points must survive the refusal so that the next point can still complete it.
        Assert.False(f.Tool.AddPoint(corner));
        Assert.Single(f.Tool.Measures);
        Assert.Equal(2, f.Tool.PendingPoints);

        Assert.True(f.Tool.AddPoint(new Vector3(0, 0, 2)));
        Assert.Equal(90, f.Tool.Measures[1].Value, 3);
    }

    [Fact]
    public void EachPointAddedRaisesChangedOnceWithTheChainAlreadySettled()
    {
        var f = new Fixture();
        f.Tool.Active = true;
        var seen = new List<(int Measures, int Pending)>();
        // Counts are read inside the handler, so they show the state at the moment of the event.
        // An event raised before the chain was updated, or raised twice, would change the list.
        f.Tool.Changed += () => seen.Add((f.Tool.Measures.Count, f.Tool.PendingPoints));

        f.Tool.AddPoint(new Vector3(2, 0, 0));
        f.Tool.AddPoint(new Vector3(0, 0, 0));
        f.Tool.AddPoint(new Vector3(0, 0, 2));
        Assert.Equal([(0, 1), (1, 2), (2, 0)], seen);
    }

    [Fact]
    public void BackspaceRemovesTheLastAndClearRemovesAllWithWhatTheyDrew()
    {
        var f = new Fixture();
        f.Tool.Active = true;
        f.Tool.AddPoint(new Vector3(0, 0, 0));
        f.Tool.AddPoint(new Vector3(1, 0, 0));
        // Without ending the chain here, the next point would close an angle instead of starting a
        // second distance.
        f.Tool.EndChain();
        f.Tool.AddPoint(new Vector3(0, 0, 1));
        f.Tool.AddPoint(new Vector3(0, 0, 3));
        Assert.Equal(2, f.Tool.Measures.Count);
        f.Runner.Step();

        f.Tap(Key.Backspace);
        var left = Assert.Single(f.Tool.Measures);
        Assert.Equal(1, left.Value, 5);
        // Destroyed rulers are filtered out, so the count covers only those still alive, here the
        // one for the 1 m measure.
        Assert.Single(f.Runner.Scene!.FindComponents<WireRuler>(), r => !r.IsDestroyed);

        f.Tool.Clear();
        Assert.Empty(f.Tool.Measures);
        // A frame runs after Clear before the scene is searched for rulers left over.
        f.Runner.Step();
        Assert.DoesNotContain(f.Runner.Scene!.FindComponents<WireRuler>(), r => !r.IsDestroyed);
    }

    [Fact]
    public void TheModeOwnsThePointerAndEscLeavesIt()
    {
        var f = new Fixture();
        f.Tap(Key.M);
        Assert.True(f.Runner.Input.IsPointerOverUI, "others still read the pointer while measuring");
        // Nothing has been measured yet, so this also shows that copying an empty list still gives
        // the header.
        f.Tool.CopyCsv();
        Assert.StartsWith("kind,value,unit,points", f.Runner.Loop.Clipboard.Text);

        f.Tap(Key.Escape);
        Assert.False(f.Tool.Active);
        f.Runner.Step();
        Assert.False(f.Runner.Input.IsPointerOverUI);
    }
}
