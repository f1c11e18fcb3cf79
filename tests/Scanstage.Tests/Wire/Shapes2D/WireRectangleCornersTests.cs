/*
 * Checks the corner brackets of a flat rectangle by building the component in a scene and reading
 * its mesh back. The twelve vertices come in threes, one group per corner, in the order lower
 * left, upper left, upper right, lower right; the middle one of a group is the corner and its
 * neighbours are arm ends. The tests index straight into that layout, so reordering vertices
 * breaks them even if the picture stays the same.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using static Scanstage.Wire.WirePrimitive2DAlignable;

namespace Scanstage.Tests.Wire.Shapes2D;

public class WireRectangleCornersTests
{
    /// <summary>
    /// Corner k uses the pairs (3k, 3k+1) and (3k+1, 3k+2), so its two arms share the middle vertex
    /// and no segment joins two corners.
    /// </summary>
    private static readonly int[] CornerPairs = { 0, 1, 1, 2, 3, 4, 4, 5, 6, 7, 7, 8, 9, 10, 10, 11 };

    [Fact]
    public void LongArmsAreClampedToHalfTheSide()
    {
        var c = SceneHost.Make<WireRectangleCorners>(s =>
        {
            s.sizeX = 2f; s.sizeY = 1f; s.sizeCorner = 0.8f; s.generateUV = true;
        });
        // Half of 2 is 1, so horizontal arms keep 0.8; half of 1 is 0.5, so vertical arms stop
        // there and vertices 2 and 3 coincide.
        var expected = new[]
        {
            new Vector3(0.8f, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0.5f, 0),
            new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0), new Vector3(0.8f, 1, 0),
            new Vector3(1.2f, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 0.5f, 0),
            new Vector3(2, 0.5f, 0), new Vector3(2, 0, 0), new Vector3(1.2f, 0, 0),
        };
        Approx.Equal(expected, c.Mesh.Vertices);
        Assert.Equal(CornerPairs, c.Mesh.GetIndices(0).ToArray());
        // Arm ends carry the requested 0.8, even on the vertical arms that were clamped to 0.5.
        Assert.Equal(new[] { 0.8f, 0, 0.8f, 0.8f, 0, 0.8f, 0.8f, 0, 0.8f, 0.8f, 0, 0.8f }, LineLists.U(c.Mesh.UV));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.25f)]
    public void ZeroArmsCollapseAndNegativeArmsPointOutward(float corner)
    {
        var c = SceneHost.Make<WireRectangleCorners>(s =>
        {
            s.sizeX = 2f; s.sizeY = 1f; s.sizeCorner = corner; s.xAlign = XAlign.center; s.yAlign = YAlign.center;
        });
        var v = c.Mesh.Vertices;
        Assert.Equal(12, v.Length);
        Assert.Equal(16, c.Mesh.GetIndices(0).Length);
        Approx.Equal(new Vector3(-1, -0.5f, 0), v[1]);
        // With −0.25 the arm ends land at x = −1.25 and y = −0.75, outside the rectangle; with 0
        // they fall on the corner itself.
        Approx.Equal(new Vector3(-1 + corner, -0.5f, 0), v[0]);
        Approx.Equal(new Vector3(-1, -0.5f + corner, 0), v[2]);
        Approx.Equal(new Vector3(1 - corner, 0.5f, 0), v[6]);
    }

    [Fact]
    public void NegativeSizeMirrorsAboutTheAnchorWithHalfSizeArms()
    {
        var c = SceneHost.Make<WireRectangleCorners>(s => { s.sizeX = -2f; s.sizeY = 1f; s.sizeCorner = 0.3f; });
        var v = c.Mesh.Vertices;
        Approx.Equal(new Vector3(-2, 0, 0), v[10]);
        // min(−1, 0.3) is −1: the arm spans the whole mirrored side.
        Approx.Equal(new Vector3(-1, 0, 0), v[0]);
    }

    [Theory]
    [InlineData(PlaneAxes.XZ, -1f, 0f, 0.5f)]
    [InlineData(PlaneAxes.ZY, 0f, 0.5f, -1f)]
    public void PlanesMapLikeTheRectangle(PlaneAxes axes, float x, float y, float z)
    {
        var c = SceneHost.Make<WireRectangleCorners>(s =>
        {
            s.sizeX = 2f; s.sizeY = 1f; s.sizeCorner = 0.2f; s.axes = axes; s.xAlign = XAlign.center; s.yAlign = YAlign.center;
        });
        // Vertex 4 is the upper-left corner, (−1, 0.5) in the plane; ZY sends the horizontal −1 to
        // Z.
        Approx.Equal(new Vector3(x, y, z), c.Mesh.Vertices[4]);
    }

    [Fact]
    public void SizeSettersRebuildOnlyOnChange()
    {
        var c = SceneHost.Make<WireRectangleCorners>(s => { s.sizeX = 2f; s.sizeY = 1f; s.sizeCorner = 0.2f; });
        int version = c.Mesh.WriteCount;
        c.SizeX = 2f;
        c.SizeY = 1f;
        c.SizeCorner = 0.2f;
        Assert.Equal(version, c.Mesh.WriteCount);
        c.SizeX = 4f;
        Approx.Equal(new Vector3(4, 0, 0), c.Mesh.Vertices[10]);
        c.SizeCorner = 0.5f;
        Approx.Equal(new Vector3(3.5f, 0, 0), c.Mesh.Vertices[11]);
    }
}
