/*
 * Verifies a line grid whose lines are sorted into three submeshes: ordinary lines in 0, big-cell
 * lines in 1 and centre lines in 2. Vertices come in pairs, first the countX + 1 vertical lines
 * from left to right, then the countY + 1 horizontal ones from bottom to top, so horizontal line k
 * starts at vertex 2(countX + 1) + 2k. Grid builds each case and Sub reads one submesh back. Later
 * tests change a live grid and use WriteCount, array identity and lengths to tell a skipped write,
 * a refill and a reallocation apart.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using static Scanstage.Wire.WirePrimitive2DAlignable;

namespace Scanstage.Tests.Wire.Shapes2D;

public class WireRectangleGridTests
{
    /// <summary>
    /// Cells of size 1 make a coordinate equal to its line number. The extra callback runs last, so
    /// it can override the values set here.
    /// </summary>
    private static WireRectangleGrid Grid(int countX, int countY, int big = 2, bool centre = true, Action<WireRectangleGrid>? more = null) =>
        SceneHost.Make<WireRectangleGrid>(s =>
        {
            s.cellSizeX = 1f; s.cellSizeY = 1f; s.cellCountX = countX; s.cellCountY = countY;
            s.bigCellPerCellsX = big; s.bigCellPerCellsY = big; s.drawCenterLines = centre; s.generateUV = true;
            more?.Invoke(s);
        });

    private static int[] Sub(WireRectangleGrid g, int i) => g.Mesh.GetIndices(i).ToArray();

    [Fact]
    public void FourByTwoSplitsItsLinesIntoThreeClasses()
    {
        var g = Grid(4, 2);
        var v = g.Mesh.Vertices;
        Assert.Equal(16, v.Length);
        Assert.Equal(3, g.Mesh.SubMeshCount);
        for (int k = 0; k <= 4; k++)
        {
            Assert.Equal(new Vector3(k, 0, 0), v[2 * k]);
            Assert.Equal(new Vector3(k, 2, 0), v[2 * k + 1]);
        }
        for (int k = 0; k <= 2; k++)
        {
            Assert.Equal(new Vector3(0, k, 0), v[10 + 2 * k]);
            Assert.Equal(new Vector3(4, k, 0), v[11 + 2 * k]);
        }
        Assert.Equal(new[] { 2, 3, 6, 7 }, Sub(g, 0));
        Assert.Equal(new[] { 0, 1, 8, 9, 10, 11, 14, 15 }, Sub(g, 1));
        Assert.Equal(new[] { 4, 5, 12, 13 }, Sub(g, 2));
        for (int i = 0; i < 3; i++) Assert.Equal(Engine.Rendering.MeshTopology.Lines, g.Mesh.GetTopology(i));

        var u = LineLists.U(g.Mesh.UV);
        // u runs from 0 to the line's own length: 2 for vertical lines, 4 for horizontal ones.
        for (int k = 0; k <= 4; k++) Assert.Equal((0f, 2f), (u[2 * k], u[2 * k + 1]));
        for (int k = 0; k <= 2; k++) Assert.Equal((0f, 4f), (u[10 + 2 * k], u[11 + 2 * k]));
    }

    [Fact]
    public void CentredGridPutsItsCentreLinesThroughTheOrigin()
    {
        var g = Grid(4, 2, more: s => { s.xAlign = XAlign.center; s.yAlign = YAlign.center; });
        var b = g.Mesh.Bounds;
        Assert.Equal(new Vector3(-2, -1, 0), b.Min);
        Assert.Equal(new Vector3(2, 1, 0), b.Max);
        Assert.Equal(0f, g.Mesh.Vertices[4].X);
        Assert.Equal(0f, g.Mesh.Vertices[12].Y);
    }

    [Theory]
    [InlineData(3, 3, 2, true, new[] { 2, 3, 6, 7, 10, 11, 14, 15 }, new[] { 0, 1, 4, 5, 8, 9, 12, 13 }, new int[0])]
    [InlineData(2, 1, 0, false, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, new int[0], new int[0])]
    [InlineData(2, 1, -2, false, new[] { 2, 3, 8, 9 }, new[] { 0, 1, 4, 5, 6, 7 }, new int[0])]
    [InlineData(0, 0, 1, true, new int[0], new int[0], new[] { 0, 1, 2, 3 })]
    [InlineData(2, 2, 1, true, new int[0], new[] { 0, 1, 4, 5, 6, 7, 10, 11 }, new[] { 2, 3, 8, 9 })]
    public void Classification(int countX, int countY, int big, bool centre, int[] ordinary, int[] bigLines, int[] centreLines)
    {
        var g = Grid(countX, countY, big, centre);
        Assert.Equal(2 * (countX + countY) + 4, g.Mesh.Vertices.Length);
        Assert.Equal(ordinary, Sub(g, 0));
        Assert.Equal(bigLines, Sub(g, 1));
        Assert.Equal(centreLines, Sub(g, 2));
    }

    [Fact]
    public void ZeroByZeroHasTwoLinesOfZeroLength()
    {
        var g = Grid(0, 0);
        var v = g.Mesh.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(v[0], v[1]);
        Assert.Equal(v[2], v[3]);
    }

    [Fact]
    public void NegativeCountsBecomeZeroAtStartAndAreIgnoredLater()
    {
        var g = Grid(-3, 2);
        Assert.Equal(0, g.CellCountX);
        Assert.Equal(8, g.Mesh.Vertices.Length);
        int version = g.Mesh.WriteCount;
        g.CellCountX = -1;
        g.CellCountX = 0;
        Assert.Equal(version, g.Mesh.WriteCount);
        Assert.Equal(0, g.CellCountX);
    }

    [Fact]
    public void RaisingACountReallocatesBeforeRebuilding()
    {
        var g = Grid(4, 2);
        g.CellCountX = 6;
        Assert.Equal(20, g.Mesh.Vertices.Length);
        Assert.Equal(20, g.uv!.Length);
        Assert.Equal(new Vector3(6, 2, 0), g.Mesh.Vertices[13]);
        Assert.Equal(new Vector3(6, 0, 0), g.Mesh.Vertices[15]);
        Assert.Equal(new[] { 6, 7 }, Sub(g, 2)[..2]);
    }

    [Theory]
    [InlineData(PlaneAxes.XZ, 4f, 0f, 2f)]
    [InlineData(PlaneAxes.ZY, 0f, 2f, 4f)]
    public void OtherPlanesMapLikeTheRectangle(PlaneAxes axes, float x, float y, float z)
    {
        var g = Grid(4, 2, more: s => s.axes = axes);
        Assert.Equal(new Vector3(x, y, z), g.Mesh.Vertices[15]);
    }

    [Fact]
    public void UnknownPlaneKeepsThePreviousMappingForNewCells()
    {
        var g = Grid(4, 2, more: s => s.axes = PlaneAxes.XZ);
        g.axes = (PlaneAxes)6;
        // The count change forces a rebuild while the plane is unknown: the last vertex, (4, 3) in
        // the plane, still lands where XZ puts it.
        g.CellCountY = 3;
        Assert.Equal(new Vector3(4, 0, 3), g.Mesh.Vertices[17]);
    }

    [Fact]
    public void SettersCompareExceptThatCountsReallocate()
    {
        var g = Grid(4, 2);
        int version = g.Mesh.WriteCount;
        g.CellSizeX = 1f;
        g.CellSizeY = 1f;
        g.CellCountX = 4;
        g.BigCellPerCellsX = 2;
        g.BigCellPerCellsY = 2;
        g.DrawCenterLines = true;
        Assert.Equal(version, g.Mesh.WriteCount);

        // A new cell size moves the lines but does not change their number, so the same array must
        // be refilled.
        var vertices = g.vertices;
        g.CellSizeX = 0.5f;
        Assert.Same(vertices, g.vertices);
        Assert.Equal(new Vector3(2, 0, 0), g.Mesh.Vertices[8]);
        g.DrawCenterLines = false;
        Assert.Empty(Sub(g, 2));
        g.BigCellPerCellsY = 0;
        Assert.Equal(new[] { 0, 1, 4, 5, 8, 9 }, Sub(g, 1));
    }

    [Fact]
    public void StaleTextureArrayFromBeforeAResizeIsLeftAloneUntilReallocated()
    {
        var g = Grid(4, 2);
        // The lowercase field is used to skip the property's own work, so the grid grows from 16
        // to 20 vertices while coordinates are off.
        g.generateUV = false;
        g.CellCountX = 6;
        g.generateUV = true;
        g.CellSizeX = 2f;
        Assert.True(g.Mesh.UV.IsEmpty);
        // Switching the property off and on allocates 20 entries. Vertex 15 ends the first
        // horizontal line, 6 · 2 = 12 long.
        g.GenerateUV = false;
        g.GenerateUV = true;
        Assert.Equal(20, g.Mesh.UV.Length);
        Assert.Equal(12f, g.Mesh.UV[15].X);
    }
}
