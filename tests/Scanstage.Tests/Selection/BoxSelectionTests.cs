/*
 * Checks BoxSelection, which frames the collider under the pointer with one of four wire
 * primitives. Each Fixture loads a small scene with a camera, two colliders and the primitives,
 * then PointAt projects a world point to the screen, moves the pointer there and steps one frame.
 * The tests read back the framed collider, which primitives are on, and their position and mesh
 * bounds. The last test needs no fixture and checks the static projection helpers on a bare
 * camera.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using Scanstage.Wire.Shapes3D;
using Scanstage.Selection;

namespace Scanstage.Tests.Selection;

public class BoxSelectionTests
{
    /// <summary>
    /// OnA lies on the front face of A at z = 0 - 4 and OnB on the front face of B at z = 0 - 0.5,
    /// so a ray from the camera through each one meets its collider first there. Sky is far above
    /// both.
    /// </summary>
    private static readonly Vector3 OnA = new(0, 1, -4), OnB = new(6, 5, -0.5f), Sky = new(0, 30, 0);

    /// <summary>
    /// A camera 20 units behind the origin at height 1, looking down +Z; collider "A" with centre
    /// (0, 1, 0) and extents (3, 1, 4) straight ahead, "B" (a unit cube) up to the right; the four
    /// framing primitives start switched off.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public BoxSelection Selection = null!;
        public WireBox Box = null!, Dashed = null!;
        public WireCornerBox Corners = null!;
        public WireCircle Circle = null!;
        public BoxCollider A = null!, B = null!;
        public Camera Camera = null!;

        public Fixture(SelectionType type = SelectionType.Box)
        {
            Runner.Load("t", s =>
            {
                var cam = s.CreateObject("cam");
                cam.Transform.Position = new Vector3(0, 1, -20);
                Camera = cam.AddComponent<Camera>();

                A = s.CreateObject("A").AddComponent<BoxCollider>();
                A.Transform.Position = new Vector3(0, 1, 0);
                // The size is the full edge length, twice the extents of (3, 1, 4). B keeps the
                // default size.
                A.size = new Vector3(6, 2, 8);
                B = s.CreateObject("B").AddComponent<BoxCollider>();
                B.Transform.Position = new Vector3(6, 5, 0);

                Box = Centred<WireBox>(s, "box");
                Dashed = Centred<WireBox>(s, "dashed");
                Corners = Centred<WireCornerBox>(s, "corners");
                var circle = s.CreateObject("circle");
                // Switched off before the component is added, so the circle begins hidden as the
                // other primitives do.
                circle.SetActive(false);
                Circle = circle.AddComponent<WireCircle>();
                Circle.axes = PlaneAxes.XZ;

                Selection = s.CreateObject("selection").AddComponent<BoxSelection>();
                Selection.box = Box;
                Selection.dashedBox = Dashed;
                Selection.cornerBox = Corners;
                Selection.circle = Circle;
                Selection.selectionType = type;
            });
            // Runs the first frame with the pointer on nothing, so every test starts with no
            // collider framed.
            PointAt(Sky);
        }

        /// <summary>
        /// Centring on all three axes puts the mesh around its transform, which lets a frame be
        /// placed at the centre of the bounds.
        /// </summary>
        private static T Centred<T>(Scene s, string name) where T : WirePrimitive3DAlignable, new()
        {
            var o = s.CreateObject(name);
            o.SetActive(false);
            var p = o.AddComponent<T>();
            p.xAlign = WirePrimitive3DAlignable.XAlign.center;
            p.yAlign = WirePrimitive3DAlignable.YAlign.center;
            p.zAlign = WirePrimitive3DAlignable.ZAlign.center;
            return p;
        }

        /// <summary>
        /// The projection goes through the same camera the scene uses, and the step is needed for
        /// the selection to see the new pointer position.
        /// </summary>
        public void PointAt(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            Runner.SetPointer(p.X, p.Y);
            Runner.Step();
        }

        /// <summary>Which of box, corner box, dashed box and circle are switched on.</summary>
        public bool[] Active => new[] { Box.SceneObject, Corners.SceneObject, Dashed.SceneObject, Circle.SceneObject }
            .Select(o => o.ActiveSelf).ToArray();
    }

    [Fact]
    public void EmptySpaceChangesNothing()
    {
        var f = new Fixture();
        f.PointAt(Sky + Vector3.UnitX);
        Assert.Null(f.Selection.Framed);
        Assert.Equal(new[] { false, false, false, false }, f.Active);
    }

    [Theory]
    [InlineData(SelectionType.Box, 0)]
    [InlineData(SelectionType.CornerBox, 1)]
    [InlineData(SelectionType.DashedBox, 2)]
    public void BoxStylesEncloseTheBoundsAndHideTheOthers(SelectionType type, int shown)
    {
        var f = new Fixture(type);
        f.PointAt(OnA);

        Assert.Same(f.A, f.Selection.Framed);
        // All false except the expected style, so the comparison also proves that the other three
        // are hidden.
        var expectedActive = new bool[4];
        expectedActive[shown] = true;
        Assert.Equal(expectedActive, f.Active);

        WirePrimitiveBase primitive = type switch
        {
            SelectionType.Box => f.Box,
            SelectionType.CornerBox => f.Corners,
            _ => f.Dashed,
        };
        // The transform carries the centre of the bounds, while the mesh carries only their size
        // and stays centred on zero.
        Assert.Equal(new Vector3(0, 1, 0), primitive.Transform.Position);
        var meshBounds = primitive.Mesh.Bounds;
        Assert.Equal(new Vector3(6, 2, 8), meshBounds.Size);
        Assert.Equal(Vector3.Zero, meshBounds.Center);
    }

    [Fact]
    public void CircleRunsThroughTheFootprintCornersAtTheBottomFace()
    {
        var f = new Fixture(SelectionType.Circle);
        f.PointAt(OnA);
        Assert.Equal(new[] { false, false, false, true }, f.Active);
        // The footprint's half sides are 3 and 4, so a circle through its corners has radius
        // sqrt(9 + 16) = 5.
        Assert.Equal(5f, f.Circle.Radius, 5);
        // The bottom face is at y = 1 - 1 = 0, directly below the collider's centre.
        Assert.Equal(Vector3.Zero, f.Circle.Transform.Position);

        var report = new Dictionary<string, object>();
        f.Selection.WriteStats(report);
        Assert.Equal("A", report["framed"]);
        Assert.Equal("Circle", report["type"]);
        Assert.Equal("circle", report["shown"]);
    }

    [Fact]
    public void MovingWithinOneColliderDoesNotRedrawAndAMissKeepsTheFrame()
    {
        var f = new Fixture();
        f.PointAt(OnA);
        // The write count rises when the mesh is written, so an equal count later means that no
        // redraw happened.
        int version = f.Box.Mesh.WriteCount;
        // (1, 1.5, -4) is still on A's front face, which spans -3 to 3 in x and 0 to 2 in y.
        f.PointAt(OnA + new Vector3(1, 0.5f, 0));
        f.PointAt(Sky);
        Assert.Equal(version, f.Box.Mesh.WriteCount);
        Assert.Same(f.A, f.Selection.Framed);
        Assert.True(f.Box.SceneObject.ActiveSelf);

        // Only a hit on another collider moves the frame, which now takes B's centre and unit
        // size.
        f.PointAt(OnB);
        Assert.Same(f.B, f.Selection.Framed);
        Assert.Equal(new Vector3(6, 5, 0), f.Box.Transform.Position);
        Assert.Equal(Vector3.One, f.Box.Mesh.Bounds.Size);
    }

    [Fact]
    public void StyleChangeBeforeAnyHitIsOnlyStored()
    {
        var f = new Fixture();
        // Nothing is framed yet, so the setter has no bounds to draw; the next hit uses the stored
        // style.
        f.Selection.Type = SelectionType.Circle;
        Assert.Equal(new[] { false, false, false, false }, f.Active);
        f.PointAt(OnA);
        Assert.Equal(new[] { false, false, false, true }, f.Active);
    }

    [Fact]
    public void StyleChangeReframesTheCurrentColliderUnlessItWasDestroyed()
    {
        var f = new Fixture();
        f.PointAt(OnA);
        f.Selection.Type = SelectionType.CornerBox;
        Assert.Equal(new[] { false, true, false, false }, f.Active);
        Assert.Equal(new Vector3(6, 2, 8), f.Corners.Mesh.Bounds.Size);

        // The step after Destroy lets the removal take effect before the style is changed.
        f.Runner.Scene!.Destroy(f.A.SceneObject);
        f.Runner.Step();
        f.Selection.Type = SelectionType.Circle;
        // The corner box stays on because there is no collider left to frame, but the circle style
        // is remembered and shows at the next hit.
        Assert.Equal(new[] { false, true, false, false }, f.Active);

        f.PointAt(OnB);
        Assert.Equal(new[] { false, false, false, true }, f.Active);
    }

    /// <summary>Writes "name on" / "name off" to a shared log as its object is switched.</summary>
    private sealed class SwitchProbe : Component
    {
        public List<string> log = null!;
        protected override void OnEnable() => log.Add(Name + " on");
        protected override void OnDisable() => log.Add(Name + " off");
    }

    [Fact]
    public void ChosenPrimitiveIsSwitchedOnBeforeTheOthersAreSwitchedOff()
    {
        var f = new Fixture();
        f.PointAt(OnA);
        var log = new List<string>();
        // Adding a probe to the visible box may log at once, so the log is cleared after a step
        // and holds only the style change.
        foreach (var p in new WirePrimitiveBase[] { f.Box, f.Corners, f.Dashed, f.Circle })
            p.SceneObject.AddComponent<SwitchProbe>().log = log;
        f.Runner.Step();
        log.Clear();

        // The circle comes last in the list of styles, so hiding in list order would switch the
        // box off before the circle is on.
        f.Selection.Type = SelectionType.Circle;
        // The corner and dashed boxes were already off, so they log nothing. The order matters
        // because the reverse would leave a moment with no frame shown.
        Assert.Equal(new[] { "circle on", "box off" }, log);
    }

    [Fact]
    public void PointerOverAWidgetFramesNothing()
    {
        var f = new Fixture();
        // Set after the fixture's own first step, so only the pointing at A is affected; without
        // it the same point would frame A.
        f.Runner.Input.SetPointerOverUI(true);
        f.PointAt(OnA);
        Assert.Null(f.Selection.Framed);
        Assert.Equal(new[] { false, false, false, false }, f.Active);
    }

    [Fact]
    public void GUIRectEnclosesTheProjectedCornersMeasuredFromTheTop()
    {
        var runner = new HeadlessRunner();
        Camera camera = null!;
        runner.Load("t", s => camera = s.CreateObject("cam").AddComponent<Camera>());

        // Worked by hand for a 60° camera at the origin on a 1280 × 720 screen: the near right
        // corners set the right and top edges, the far left ones the left and bottom edges.
        var rect = BoxSelection.GUIRectWithObject(camera, new Bounds(new Vector3(2, 1, 10), new Vector3(2, 1, 4)));
        // The focal length is 360 / tan 30° = 623.54 pixels. The left edge is 640 + 623.54 * 1 /
        // 12 = 691.96 and the right edge 640 + 623.54 * 3 / 8 = 873.83, which gives the width of
        // 181.87.
        Assert.Equal(691.9615f, rect.X, 0.01f);
        // GUI y grows downwards, so the top edge is 360 - 623.54 * 1.5 / 8 = 243.09. The bottom
        // edge is 360 - 623.54 * 0.5 / 12 = 334.02, hence the height of 90.93.
        Assert.Equal(243.0866f, rect.Y, 0.01f);
        Assert.Equal(181.8653f, rect.Width, 0.01f);
        Assert.Equal(90.9327f, rect.Height, 0.01f);

        // A point on the viewing axis lands in the middle of the screen at any depth in front of
        // the camera.
        Assert.Equal(new Vector2(640, 360), BoxSelection.WorldToGUIPoint(camera, new Vector3(0, 0, 5)));
    }
}
