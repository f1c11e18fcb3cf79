/*
 * Checks PointerInteractor in a running headless scene: hovering touches an Interactable, the
 * primary button uses it, and the secondary button drags it and may drop it into a SnapZone. Each
 * test builds its own Fixture, which sets up camera, box, zone and pointer and writes the events
 * into one list, so that their order can be compared. Tests aim at world points, which the
 * fixture's camera turns into screen positions, and every pointer or button helper runs a step so
 * that the interactor sees the change. Buttons set directly on the runner take effect together at
 * the next step.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Interaction;

public class PointerInteractorTests
{
    /// <summary>A tilted camera over a unit box that can be used and grabbed, and a free snap zone beside it.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public readonly Scene Scene;
        /// <summary>
        /// Filled by the callback in the constructor, which runs inside Load; hence the
        /// null-forgiving start values.
        /// </summary>
        public Camera Camera = null!;
        public Interactable Box = null!;
        public SnapZone Zone = null!;
        public PointerInteractor Pointer = null!;
        /// <summary>
        /// All handlers write to this one list, which makes the order between box and zone events
        /// visible.
        /// </summary>
        public readonly List<string> Events = new();

        public Fixture()
        {
            Scene = Runner.Load("pointer", s =>
            {
                var cam = s.CreateObject("Camera");
                cam.Transform.Position = new Vector3(0f, 6f, -10f);
                cam.Transform.LookAt(Vector3.Zero);
                Camera = cam.AddComponent<Camera>();

                var box = s.CreateObject("Box");
                // With a unit collider the box spans 0 to 1 in height, and the zone sits 3 units
                // to its right.
                box.Transform.Position = new Vector3(0f, 0.5f, 0f);
                box.AddComponent<BoxCollider>();
                Box = box.AddComponent<Interactable>();

                var zone = s.CreateObject("Zone");
                zone.Transform.Position = new Vector3(3f, 0.5f, 0f);
                Zone = zone.AddComponent<SnapZone>();

                Pointer = s.CreateObject("Pointer").AddComponent<PointerInteractor>();
            });
            Box.UseStarted += (_, _) => Events.Add("use started");
            Box.UseEnded += (_, _) => Events.Add("use ended");
            Box.Touched += (_, _) => Events.Add("touched");
            Box.Untouched += (_, _) => Events.Add("untouched");
            Box.Grabbed += (_, _) => Events.Add("grabbed");
            Box.Ungrabbed += (_, _) => Events.Add("ungrabbed");
            Box.SnappedToZone += (_, _) => Events.Add("box snapped");
            Box.UnsnappedFromZone += (_, _) => Events.Add("box unsnapped");
            Zone.ObjectSnapped += (_, _) => Events.Add("zone snapped");
            Zone.ObjectUnsnapped += (_, _) => Events.Add("zone unsnapped");
            Runner.Step();
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public void PointAt(Vector3 world)
        {
            // The position is only stored here; the step lets the interactor act on it.
            Runner.Input.SetPointer(ScreenOf(world));
            Runner.Step();
        }

        public void Press(PointerButton button, bool down)
        {
            Runner.SetButton(down, button);
            Runner.Step();
        }

        /// <summary>
        /// Returns the point on the box's surface under the pointer, not its centre. Drag tests aim
        /// at this point plus an offset, so the box should move by just that offset. A miss fails
        /// the test here.
        /// </summary>
        public Vector3 HitOnBox()
        {
            Assert.True(Scene.Physics.Raycast(Camera.ScreenPointToRay(Runner.Input.PointerPosition), out var hit, 100f));
            return hit.Point;
        }
    }

    [Fact]
    public void PointerEnteringAndLeavingTouchesAndUntouchesOnce()
    {
        var f = new Fixture();
        f.PointAt(f.Box.Transform.Position);
        // Further steps with a still pointer must not raise touched again.
        f.Runner.Step(3);
        f.PointAt(new Vector3(-4f, 0f, 4f));
        Assert.Equal(new[] { "touched", "untouched" }, f.Events);
        Assert.False(f.Box.IsTouched);
        Assert.Null(f.Pointer.Hovered);
    }

    [Fact]
    public void PrimaryPressAndReleaseOnTheObjectStartAndEndAUse()
    {
        var f = new Fixture();
        f.PointAt(f.Box.Transform.Position);
        f.Press(PointerButton.Primary, true);
        Assert.True(f.Box.IsInUse);
        f.Runner.Step(2);
        f.Press(PointerButton.Primary, false);
        Assert.Equal(new[] { "touched", "use started", "use ended" }, f.Events);
        Assert.False(f.Box.IsInUse);
    }

    [Fact]
    public void ReleasingAwayFromTheObjectStillEndsTheUse()
    {
        var f = new Fixture();
        f.PointAt(f.Box.Transform.Position);
        f.Press(PointerButton.Primary, true);
        f.PointAt(new Vector3(-4f, 0f, 4f));
        f.Press(PointerButton.Primary, false);
        // Leaving the box ends the touch at once, but the use lasts until the button is released.
        Assert.Equal(new[] { "touched", "use started", "untouched", "use ended" }, f.Events);
    }

    [Fact]
    public void PressesThatStartOffTheObjectNeitherUseNorGrabIt()
    {
        var f = new Fixture();
        f.PointAt(new Vector3(-4f, 0f, 4f));
        // Both buttons go down while the pointer is beside the box, then stay down as it moves on.
        f.Runner.SetButton(true, PointerButton.Primary);
        f.Runner.SetButton(true, PointerButton.Secondary);
        f.Runner.Step();
        f.PointAt(f.Box.Transform.Position);
        // Moves across the box with both buttons held: a wrong grab would shift it, so its
        // unchanged position is a real check.
        f.PointAt(new Vector3(0.3f, 0.5f, 0f));
        Assert.Equal(new[] { "touched" }, f.Events);
        Assert.False(f.Pointer.IsGrabbing);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), f.Box.Transform.Position);
    }

    [Fact]
    public void PointerOverUIDoesNothing()
    {
        var f = new Fixture();
        f.Runner.Input.SetPointerOverUI(true);
        f.PointAt(f.Box.Transform.Position);
        f.Press(PointerButton.Primary, true);
        f.Press(PointerButton.Secondary, true);
        f.PointAt(new Vector3(2f, 0.5f, 0f));
        Assert.Empty(f.Events);
        Assert.Null(f.Pointer.InteractableAt(f.ScreenOf(new Vector3(9f, 0f, 9f))));
        // The direct query ignores the UI flag and still finds the box; only hovering and pressing
        // are held back.
        Assert.Same(f.Box, f.Pointer.InteractableAt(f.ScreenOf(f.Box.Transform.Position)));
    }

    [Fact]
    public void SecondaryDragMovesTheObjectOnItsHorizontalPlane()
    {
        var f = new Fixture();
        f.PointAt(f.Box.Transform.Position);
        var grabPoint = f.HitOnBox();
        f.Press(PointerButton.Secondary, true);
        Assert.True(f.Pointer.IsGrabbing);
        Assert.True(f.Box.IsGrabbed);

        // The offset has no height, so the target stays on the horizontal plane through the
        // grabbed point.
        f.PointAt(grabPoint + new Vector3(-2f, 0f, 1.5f));
        var p = f.Box.Transform.Position;
        Assert.Equal(-2f, p.X, 2);
        Assert.Equal(0.5f, p.Y, 4);
        Assert.Equal(1.5f, p.Z, 2);

        f.Press(PointerButton.Secondary, false);
        Assert.False(f.Box.IsGrabbed);
        // The drop at x -2 is 5 units from the zone, too far to snap.
        Assert.Null(f.Zone.SnappedObject);
        Assert.Equal(new[] { "touched", "grabbed", "ungrabbed" }, f.Events);
    }

    [Fact]
    public void LevelViewDragsTheObjectAtItsDepthInsteadOfTowardsTheHorizon()
    {
        var f = new Fixture();
        // The camera now looks straight along +Z at the height of the box. Rays near the
        // horizontal meet a level plane very far away or not at all, so the drag has to use the
        // object's depth instead.
        f.Camera.Transform.Position = new Vector3(0f, 0.5f, -10f);
        f.Camera.Transform.Rotation = Quaternion.Identity;
        f.PointAt(f.Box.Transform.Position);
        var grabPoint = f.HitOnBox();
        f.Press(PointerButton.Secondary, true);

        f.PointAt(grabPoint + new Vector3(2f, 1f, 0f));
        var p = f.Box.Transform.Position;
        Assert.Equal(2f, p.X, 2);
        // Started at 0.5 and went up by 1: unlike the tilted view, this drag changes the height
        // and keeps Z.
        Assert.Equal(1.5f, p.Y, 2);
        Assert.Equal(0f, p.Z, 2);
    }

    [Fact]
    public void DropInsideAZoneSnapsAndGrabbingOutUnsnaps()
    {
        var f = new Fixture();
        // Turning the zone makes the rotation check below meaningful, as box and zone would
        // otherwise share the same rotation.
        f.Zone.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        f.PointAt(f.Box.Transform.Position);
        var grabPoint = f.HitOnBox();
        f.Press(PointerButton.Secondary, true);
        // Brings the box to about (2.8, 0.5, 0.2), close to the zone but not on it, so only a snap
        // can make the positions equal.
        f.PointAt(grabPoint + new Vector3(2.8f, 0f, 0.2f));
        f.Press(PointerButton.Secondary, false);

        Assert.Same(f.Box.SceneObject, f.Zone.SnappedObject);
        Assert.Same(f.Zone, f.Box.SnappedZone);
        Assert.Equal(f.Zone.Transform.Position, f.Box.Transform.Position);
        Assert.Equal(f.Zone.Transform.Rotation, f.Box.Transform.Rotation);
        // The grab ends before the snap starts, and the zone reports before the box.
        Assert.Equal(new[] { "touched", "grabbed", "ungrabbed", "zone snapped", "box snapped" }, f.Events);

        f.Events.Clear();
        f.PointAt(f.Box.Transform.Position);
        f.Press(PointerButton.Secondary, true);
        Assert.Null(f.Zone.SnappedObject);
        Assert.Null(f.Box.SnappedZone);
        // Unsnapping comes before the grab is reported. There is no second touched, because the
        // pointer stayed on the box.
        Assert.Equal(new[] { "zone unsnapped", "box unsnapped", "grabbed" }, f.Events);
    }

    [Fact]
    public void DropIntoAnOccupiedZoneLeavesTheObjectWhereItFell()
    {
        var f = new Fixture();
        var other = f.Scene.CreateObject("Other").AddComponent<Interactable>();
        // Snap returns true for a free zone; this fills it before the box is dropped there.
        Assert.True(f.Zone.Snap(other));
        f.Events.Clear();

        f.PointAt(f.Box.Transform.Position);
        var grabPoint = f.HitOnBox();
        f.Press(PointerButton.Secondary, true);
        f.PointAt(grabPoint + new Vector3(2.8f, 0f, 0f));
        f.Press(PointerButton.Secondary, false);

        Assert.Same(other.SceneObject, f.Zone.SnappedObject);
        Assert.Null(f.Box.SnappedZone);
        // The box stays at 2.8, where it was let go, and is not pulled to the zone's 3.
        Assert.Equal(2.8f, f.Box.Transform.Position.X, 2);
    }

    [Fact]
    public void DisablingThePointerLetsGoOfEverythingWithoutSnapping()
    {
        var f = new Fixture();
        f.PointAt(f.Box.Transform.Position);
        // Both buttons go down in one step, so the box is used and grabbed at the same time.
        f.Runner.SetButton(true, PointerButton.Primary);
        f.Runner.SetButton(true, PointerButton.Secondary);
        f.Runner.Step();
        // Puts the box right on the free zone, where an ordinary release would snap it.
        f.Box.Transform.Position = f.Zone.Transform.Position;

        // The checks follow without a step, so everything must be let go while Enabled is being
        // set.
        f.Pointer.Enabled = false;
        Assert.False(f.Box.IsInUse);
        Assert.False(f.Box.IsGrabbed);
        Assert.False(f.Box.IsTouched);
        Assert.Null(f.Zone.SnappedObject);
        Assert.DoesNotContain("zone snapped", f.Events);
    }

    [Fact]
    public void DestroyedTargetIsForgottenWithoutErrors()
    {
        var f = new Fixture();
        f.PointAt(f.Box.Transform.Position);
        f.Runner.SetButton(true, PointerButton.Primary);
        f.Runner.SetButton(true, PointerButton.Secondary);
        f.Runner.Step();
        // The box is destroyed while it is touched, used and grabbed, so the pointer has to drop
        // all three.
        f.Scene.Destroy(f.Box.SceneObject);
        f.Runner.Step();
        // The releases come after the target is gone and must find nothing to end.
        f.Runner.SetButton(false, PointerButton.Primary);
        f.Runner.SetButton(false, PointerButton.Secondary);
        f.Runner.Step(2);
        Assert.Null(f.Pointer.Hovered);
        Assert.Null(f.Pointer.Using);
        Assert.False(f.Pointer.IsGrabbing);
        // An error may be logged without being thrown out of Step, so the log is checked as well.
        Assert.Equal(0, f.Runner.Loop.Log.ErrorCount);
    }
}
