/*
 * Checks that a corner frame and a ruler follow the world bounds of a mesh renderer. Fixture wires
 * a FollowBounds to all three and runs one frame, so a test sees the result of the first update.
 * The frame takes the centre of the bounds and their X and Z size plus a margin, while the ruler
 * takes only the centre's X and the frame's width. Later tests move the block and step again, or
 * build it without a mesh.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Wire;
using Scanstage.Wire.Measure;
using Scanstage.Wire.Shapes2D;
using Scanstage.Selection;

namespace Scanstage.Tests.Selection;

public class FollowBoundsTests
{
    /// <summary>A 2 × 1 × 3 block at (1, 2, 3), a centred corner frame in XZ and a ruler at (0, 0.1, −5).</summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public FollowBounds Follow = null!;
        public MeshRenderer Block = null!;
        public WireRectangleCorners Frame = null!;
        public WireRuler Ruler = null!;

        public Fixture(bool empty = false)
        {
            Runner.Load("t", s =>
            {
                var block = s.CreateObject("block");
                block.Transform.Position = new Vector3(1, 2, 3);
                if (!empty)
                {
                    var mesh = new Mesh("block");
                    // Two opposite corners are enough, since only the bounds are used. They give a
                    // size of 2 × 1 × 3 around the block's own position.
                    mesh.SetVertices(new[] { new Vector3(-1, -0.5f, -1.5f), new Vector3(1, 0.5f, 1.5f) });
                    mesh.RecalculateBounds();
                    block.AddComponent<MeshFilter>().sharedMesh = mesh;
                }
                Block = block.AddComponent<MeshRenderer>();

                Frame = s.CreateObject("frame").AddComponent<WireRectangleCorners>();
                Frame.axes = PlaneAxes.XZ;
                Frame.xAlign = WirePrimitive2DAlignable.XAlign.center;
                Frame.yAlign = WirePrimitive2DAlignable.YAlign.center;
                // Starting sizes that differ from the fitted ones, so a fit shows, and so does its
                // absence in the test with empty bounds.
                Frame.sizeX = Frame.sizeY = 1f;
                Frame.sizeCorner = 0.2f;

                var ruler = s.CreateObject("ruler");
                ruler.Transform.Position = new Vector3(0, 0.1f, -5);
                Ruler = ruler.AddComponent<WireRuler>();
                Ruler.align = WireRuler.Align.middle;
                Ruler.tickStep = 0.5f;
                Ruler.rulerLength = 1f;

                Follow = s.CreateObject("follow").AddComponent<FollowBounds>();
                Follow.meshRenderer = Block;
                Follow.rectCorners = Frame;
                Follow.ruler = Ruler;
                Follow.margin = 0.5f;
            });
            Runner.Step();
        }
    }

    [Fact]
    public void FrameAndRulerFitTheFootprintWithTheMargin()
    {
        var f = new Fixture();
        // The margin is added on both sides: 2 + 2 × 0.5 = 3 across X and 3 + 2 × 0.5 = 4 along Z.
        Assert.Equal(3f, f.Frame.SizeX);
        Assert.Equal(4f, f.Frame.SizeY);
        Assert.Equal(3f, f.Ruler.RulerLength);
        Assert.Equal(new Vector3(1, 2, 3), f.Frame.Transform.Position);
        // Only X comes from the block; the ruler keeps its own height and depth.
        Assert.Equal(new Vector3(1, 0.1f, -5), f.Ruler.Transform.Position);
    }

    [Fact]
    public void SteadyBoundsCostNoRebuildAndMovingBoundsAreFollowed()
    {
        var f = new Fixture();
        // WriteCount rises when a mesh is written, so equal counts after three more frames mean
        // that nothing was rebuilt.
        int frameVersion = f.Frame.Mesh.WriteCount, rulerVersion = f.Ruler.Mesh.WriteCount;
        f.Runner.Step(3);
        Assert.Equal(frameVersion, f.Frame.Mesh.WriteCount);
        Assert.Equal(rulerVersion, f.Ruler.Mesh.WriteCount);

        f.Block.Transform.Position = new Vector3(-2, 0, -4);
        f.Block.Transform.LocalScale = new Vector3(2, 1, 1);
        f.Runner.Step();
        Assert.Equal(new Vector3(-2, 0, -4), f.Frame.Transform.Position);
        // The scale widens the block but not the margin: 2 × 2 + 1 = 5, not 2 × 3 = 6.
        Assert.Equal(5f, f.Frame.SizeX);
        Assert.Equal(4f, f.Frame.SizeY);
        Assert.Equal(5f, f.Ruler.RulerLength);
        Assert.Equal(new Vector3(-2, 0.1f, -5), f.Ruler.Transform.Position);
    }

    [Fact]
    public void ZeroSizedBoundsLeaveEverythingWhereItIs()
    {
        // Without a mesh the renderer's bounds have no size. Fitting to them would shrink the
        // frame to its margin, so sizes and positions must stay as they were set.
        var f = new Fixture(empty: true);
        Assert.Equal(1f, f.Frame.SizeX);
        Assert.Equal(1f, f.Frame.SizeY);
        Assert.Equal(1f, f.Ruler.RulerLength);
        Assert.Equal(Vector3.Zero, f.Frame.Transform.Position);
        Assert.Equal(new Vector3(0, 0.1f, -5), f.Ruler.Transform.Position);
    }
}
