/*
 * Covers the closed outline of a flat rectangle: its path, plane mapping, alignment and setters.
 * The path starts at the lower left, goes up, across and down, and ends on a repeat of the first
 * vertex, so the closing point can have its own texture coordinate. Centred builds the shared 2 ×
 * 1 case, while the alignment test makes its own objects because it varies the anchor.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using static Scanstage.Wire.WirePrimitive2DAlignable;

namespace Scanstage.Tests.Wire.Shapes2D;

public class WireRectangleTests
{
    private static WireRectangle Centred(PlaneAxes axes = PlaneAxes.XY) => SceneHost.Make<WireRectangle>(s =>
    {
        s.sizeX = 2f; s.sizeY = 1f; s.xAlign = XAlign.center; s.yAlign = YAlign.center; s.axes = axes; s.generateUV = true;
    });

    [Fact]
    public void CentredTwoByOneRunsUpAcrossDownAndBack()
    {
        var r = Centred();
        Approx.Equal(new[]
        {
            new Vector3(-1, -0.5f, 0), new Vector3(-1, 0.5f, 0), new Vector3(1, 0.5f, 0),
            new Vector3(1, -0.5f, 0), new Vector3(-1, -0.5f, 0),
        }, r.Mesh.Vertices);
        Assert.Equal(LineLists.Chain(4), r.Mesh.GetIndices(0).ToArray());
        // u adds up the path length: 1 up, 2 across, 1 down and 2 back, which gives 6 at the
        // repeated vertex.
        Assert.Equal(new[] { 0f, 1f, 3f, 4f, 6f }, LineLists.U(r.Mesh.UV));
    }

    [Theory]
    [InlineData(PlaneAxes.XZ, -1f, 0f, 0.5f)]
    [InlineData(PlaneAxes.ZY, 0f, 0.5f, -1f)]
    public void OtherPlanesPutTheSecondCornerWhereTheTableSays(PlaneAxes axes, float x, float y, float z)
    {
        Approx.Equal(new Vector3(x, y, z), Centred(axes).Mesh.Vertices[1]);
    }

    [Theory]
    [InlineData(XAlign.left, YAlign.bottom, 0f, 0f)]
    [InlineData(XAlign.right, YAlign.top, -2f, -1f)]
    [InlineData(XAlign.center, YAlign.top, -1f, -1f)]
    public void AlignmentMovesTheLowerLeftCorner(XAlign x, YAlign y, float a, float b)
    {
        var r = SceneHost.Make<WireRectangle>(s => { s.sizeX = 2f; s.sizeY = 1f; s.xAlign = x; s.yAlign = y; });
        Approx.Equal(new Vector3(a, b, 0), r.Mesh.Vertices[0]);
        Approx.Equal(new Vector3(a + 2f, b + 1f, 0), r.Mesh.Vertices[2]);
    }

    [Fact]
    public void SizeSettersRebuildOnlyOnChange()
    {
        var r = Centred();
        // WriteCount must stand still for equal values, and PositionsVersion must rise by exactly
        // one for a real change.
        int version = r.Mesh.WriteCount, handOvers = r.Mesh.PositionsVersion;
        r.SizeX = 2f;
        r.SizeY = 1f;
        Assert.Equal(version, r.Mesh.WriteCount);
        r.SizeX = 4f;
        Assert.Equal(handOvers + 1, r.Mesh.PositionsVersion);
        Approx.Equal(new Vector3(2, 0.5f, 0), r.Mesh.Vertices[2]);
        // The closing vertex carries the new perimeter, 2 · (4 + 1).
        Assert.Equal(10f, r.Mesh.UV[4].X);
    }

    [Fact]
    public void ClearingGenerateUVRemovesTheCoordinates()
    {
        var r = Centred();
        Assert.False(r.Mesh.UV.IsEmpty);
        r.GenerateUV = false;
        Assert.True(r.Mesh.UV.IsEmpty);
        // A later rebuild must not bring the coordinates back.
        r.SizeX = 3f;
        Assert.True(r.Mesh.UV.IsEmpty);
    }
}
