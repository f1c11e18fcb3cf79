/*
 * Drives freehand drawing frame by frame through a headless runner and inspects the strokes it
 * leaves. Strokes are made from a hidden template as children of the drawing object, and
 * CurrentLine holds the one in progress. In mid-air mode the button starts a stroke and points lie
 * 250 units from the camera; in surface mode no button is needed and points follow the collider
 * under the pointer. Fixture builds the scene and Frame feeds one frame of input, so a test is a
 * list of pointer positions whose order and spacing matter.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Wire;

namespace Scanstage.Tests.Wire;

public class WireFreeLineDrawingTests
{
    /// <summary>A camera at the origin looking down +Z, a drawing object off to the side and a hidden stroke template.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public WireFreeLineDrawing Drawing = null!;
        public Camera Camera = null!;

        public Fixture(bool surface = false, bool withLine = true, Action<Scene>? extra = null, float startY = 360)
        {
            Runner.Load("t", s =>
            {
                Camera = s.CreateObject("cam").AddComponent<Camera>();
                var proto = s.CreateObject("stroke");
                // The template stays inactive, while a stroke made from it must come out active,
                // as the mid-air test checks.
                proto.SetActive(false);
                if (withLine) proto.AddComponent<WireLine>();
                proto.AddComponent<MeshRenderer>();
                var d = s.CreateObject("drawing");
                // The offset makes local and world positions differ, so a missing transform would
                // show up in the position checks.
                d.Transform.Position = new Vector3(5, 0, 0);
                Drawing = d.AddComponent<WireFreeLineDrawing>();
                Drawing.wireLineProto = proto;
                Drawing.drawOnCollision = surface;
                Drawing.enableDrawing = true;
                // Runs last, so that extra objects can look up the drawing component already in
                // the scene.
                extra?.Invoke(s);
            });
            Runner.SetPointer(640, startY);
            Runner.Step();
        }

        public int Strokes => Drawing.Transform.ChildCount;
        public WireLine Stroke(int i) => Drawing.Transform.GetChild(i).SceneObject.GetComponent<WireLine>()!;

        public void Frame(float x, float y, bool down)
        {
            // Input has to be set before Step, which runs the frame that reads it.
            Runner.SetPointer(x, y);
            Runner.SetButton(down);
            Runner.Step();
        }
    }

    [Fact]
    public void MidAirStrokeAddsAVertexOnlyWhenThePointerMovedEnough()
    {
        var f = new Fixture();
        f.Frame(640, 360, true);
        Assert.Equal(1, f.Strokes);
        var line = f.Stroke(0);
        // The press opens the stroke without a vertex; vertices come from later movement.
        Assert.Equal(0, line.VertexCount);
        Assert.True(line.SceneObject.ActiveInHierarchy);

        f.Frame(640, 360, true);   // held still
        f.Frame(641, 360, true);   // 1 px: under the threshold
        f.Frame(641, 361.4f, true); // exactly 1.4 px: still not more than it
        Assert.Equal(0, line.VertexCount);

        // Steps of 2 and 2.6 px pass the 1.4 px threshold, so each adds one vertex.
        f.Frame(643, 361.4f, true);
        f.Frame(643, 364, true);
        Assert.Equal(2, line.VertexCount);
        var camPos = f.Camera.Transform.Position;
        for (int i = 0; i < 2; i++)
        {
            var world = line.Transform.TransformPoint(line.Mesh.Vertices[i]);
            Assert.Equal(250f, Vector3.Distance(camPos, world), 2);
        }
        // The camera stands at the origin, so the ray direction times 250 is already a world
        // position.
        var expected = f.Camera.ScreenPointToRay(new Vector2(643, 364)).Direction * 250f;
        Assert.True(Vector3.Distance(expected, line.Transform.TransformPoint(line.Mesh.Vertices[1])) < 1e-2f);
    }

    [Fact]
    public void SlowMovementAddsNothingBecauseTheThresholdIsPerFrame()
    {
        var f = new Fixture();
        f.Frame(640, 360, true);
        // The steps cover 20 px in all, but each is measured from the frame before and not from
        // the last stored vertex.
        for (int i = 1; i <= 20; i++) f.Frame(640 + i, 360, true);
        Assert.Equal(0, f.Stroke(0).VertexCount);
    }

    [Fact]
    public void ReleaseEndsTheStrokeAndStrokesStay()
    {
        var f = new Fixture();
        f.Frame(640, 360, true);
        f.Frame(650, 360, true);
        f.Frame(650, 360, false);
        Assert.Null(f.Drawing.CurrentLine);
        f.Frame(700, 360, false); // moving with the button up draws nothing
        Assert.Equal(1, f.Strokes);

        // The pointer jumps 40 px in the same frame as the press, and that jump adds no vertex to
        // the new stroke.
        f.Frame(700, 400, true);
        f.Frame(710, 400, true);
        Assert.Equal(2, f.Strokes);
        Assert.Equal(1, f.Stroke(0).VertexCount);
        Assert.Equal(1, f.Stroke(1).VertexCount);
    }

    [Fact]
    public void SwitchingDrawingOffKeepsTheStrokeForWhenItComesBack()
    {
        var f = new Fixture();
        f.Frame(640, 360, true);
        f.Frame(650, 360, true);
        f.Drawing.EnableDrawing = false;
        // The button stays down while drawing is off, so this move is skipped but the stroke is
        // not ended.
        f.Frame(660, 360, true);
        Assert.Equal(1, f.Stroke(0).VertexCount);
        Assert.NotNull(f.Drawing.CurrentLine);

        f.Drawing.EnableDrawing = true;
        f.Frame(670, 360, true);
        Assert.Equal(1, f.Strokes);
        Assert.Equal(2, f.Stroke(0).VertexCount);
    }

    [Fact]
    public void PointerOverAWidgetDrawsNothing()
    {
        var f = new Fixture();
        f.Runner.Input.SetPointerOverUI(true);
        f.Frame(640, 360, true);
        f.Frame(660, 360, true);
        Assert.Equal(0, f.Strokes);

        // A stroke dragged onto a panel ends there rather than jumping across it.
        f.Runner.Input.SetPointerOverUI(false);
        // The button goes up for one frame so that the next one is a fresh press.
        f.Frame(640, 360, false);
        f.Frame(640, 360, true);
        f.Frame(650, 360, true);
        f.Runner.Input.SetPointerOverUI(true);
        f.Frame(660, 360, true);
        Assert.Null(f.Drawing.CurrentLine);
        Assert.Equal(1, f.Stroke(0).VertexCount);
    }

    [Fact]
    public void TemplateWithoutALineLogsOnceAndMakesNothing()
    {
        var f = new Fixture(withLine: false);
        for (int i = 0; i < 5; i++) f.Frame(640 + 10 * i, 360, true);
        Assert.Equal(0, f.Strokes);
        Assert.Equal(0, f.Runner.Loop.Log.ErrorCount);
        // Five held frames must leave a single message, and it must not count as an error.
        Assert.Single(f.Runner.Loop.Log.Lines, l => l.Text.Contains("no stroke template"));
    }

    [Fact]
    public void ToggleChangesSwitchDrawingButItsFirstStateIsNotPushed()
    {
        Toggle toggle = null!;
        var f = new Fixture(extra: s =>
        {
            toggle = s.CreateObject("toggle").AddComponent<Toggle>();
            // Starts opposite to the drawing's own true, so a pushed first state would show in the
            // first assertion.
            toggle.isOn = false;
            var ui = s.CreateObject("ui").AddComponent<EnableDarwingUI>();
            ui.EnableDrawingToggle = toggle;
            ui.lineDrawing = s.FindComponent<WireFreeLineDrawing>();
        });
        Assert.True(f.Drawing.EnableDrawing);

        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.False(f.Drawing.EnableDrawing);
        toggle.IsOn = true;
        Assert.True(f.Drawing.EnableDrawing);
    }

    /// <summary>Two boxes side by side 10 units ahead, touching at x = 0; their front faces at z = 9.5.</summary>
    private static Fixture SurfaceFixture() => new(surface: true, startY: 700, extra: s =>
    {
        foreach (var (name, x) in new[] { ("A", -1f), ("B", 1f) })
        {
            var o = s.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 10);
            o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 1);
        }
    });

    [Fact]
    public void SurfaceStrokeFollowsOneColliderAndRestartsOnTheNext()
    {
        var f = SurfaceFixture();
        Assert.Equal(0, f.Strokes); // the pointer starts on the sky

        // The button is up throughout: pointing at a collider is enough, and the first hit already
        // stores a vertex, unlike a mid-air press.
        f.Frame(560, 360, false);
        f.Frame(600, 360, false);
        f.Frame(630, 360, false);
        Assert.Equal(1, f.Strokes);
        Assert.Equal(3, f.Stroke(0).VertexCount);

        // x = 660 lies right of the screen centre and hits box B, so the change of collider opens
        // a second stroke with its own first vertex.
        f.Frame(660, 360, false);
        f.Frame(700, 360, false);
        Assert.Equal(2, f.Strokes);
        Assert.Equal(3, f.Stroke(0).VertexCount);
        Assert.Equal(2, f.Stroke(1).VertexCount);

        // Each vertex sits just in front of the surface, towards the camera.
        var ray = f.Camera.ScreenPointToRay(new Vector2(700, 360));
        Assert.True(f.Runner.Scene!.Physics.Raycast(ray, out RaycastHit hit));
        // Stepping back along the ray by margin keeps the point under the same pixel while lifting
        // it off the face.
        var expected = ray.GetPoint(hit.Distance - WireFreeLineDrawing.margin);
        var stored = f.Stroke(1).Transform.TransformPoint(f.Stroke(1).Mesh.Vertices[1]);
        Assert.True(Vector3.Distance(expected, stored) < 1e-4f);
        Assert.True(stored.Z < 9.5f);
    }

    [Fact]
    public void SurfaceStrokeEndsOnAMissAndStillPointerAddsNothing()
    {
        var f = SurfaceFixture();
        f.Frame(600, 360, false);
        f.Frame(600, 360, false);
        f.Frame(600.5f, 360, false);
        Assert.Equal(1, f.Stroke(0).VertexCount);

        f.Frame(640, 700, false); // sky
        Assert.Null(f.Drawing.CurrentLine);
        // Returning to the same box starts a new stroke and does not resume the one that the miss
        // ended.
        f.Frame(600, 360, false);
        Assert.Equal(2, f.Strokes);
    }
}
