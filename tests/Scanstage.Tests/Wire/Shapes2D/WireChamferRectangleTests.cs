/*
 * Checks a closed rectangle outline whose four corners can be cut by separate chamfers. The
 * outline starts at the lower-left cut, goes up the left side and round clockwise, and ends on a
 * repeat of its first vertex: nine vertices and eight segments, whatever the chamfer sizes. The u
 * coordinate adds up the length walked so far.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Tests.Wire.Shapes2D;

public class WireChamferRectangleTests
{
    /// <summary>
    /// The chamfers are set after creation, so the tests using this helper see a mesh that has been
    /// rebuilt at least once.
    /// </summary>
    private static WireChamferRectangle FourByTwo(PlaneAxes axes = PlaneAxes.XY)
    {
        var r = SceneHost.Make<WireChamferRectangle>(s => { s.sizeX = 4f; s.sizeY = 2f; s.axes = axes; s.generateUV = true; });
        r.SetAllChamfersSize(0.5f);
        return r;
    }

    [Fact]
    public void FourByTwoWithHalfChamfers()
    {
        var r = FourByTwo();
        Approx.Equal(new[]
        {
            new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), new Vector3(0.5f, 2, 0),
            new Vector3(3.5f, 2, 0), new Vector3(4, 1.5f, 0), new Vector3(4, 0.5f, 0), new Vector3(3.5f, 0, 0),
            new Vector3(0.5f, 0, 0),
        }, r.Mesh.Vertices);
        Assert.Equal(LineLists.Chain(8), r.Mesh.GetIndices(0).ToArray());
        // Each cut adds 0.5 * sqrt(2) = 0.7071, the short sides 2 - 2 * 0.5 = 1 and the long ones
        // 4 - 2 * 0.5 = 3.
        Approx.Equal(new[] { 0f, 0.7071f, 1.7071f, 2.4142f, 5.4142f, 6.1213f, 7.1213f, 7.8284f, 10.8284f },
            LineLists.U(r.Mesh.UV));
    }

    /// <summary>
    /// Vertices are not merged when a cut vanishes: both its ends land on the corner, and u ends at
    /// 2 * (4 + 2) = 12.
    /// </summary>
    [Fact]
    public void ZeroChamfersGiveThePlainPerimeter()
    {
        var r = SceneHost.Make<WireChamferRectangle>(s => { s.sizeX = 4f; s.sizeY = 2f; s.generateUV = true; });
        var v = r.Mesh.Vertices;
        Assert.Equal(9, v.Length);
        Assert.Equal(v[0], v[1]);
        Assert.Equal(v[4], v[5]);
        Assert.Equal(16, r.Mesh.GetIndices(0).Length);
        Assert.Equal(12f, r.Mesh.UV[8].X);
    }

    [Theory]
    [InlineData(PlaneAxes.XZ, 0f, 0f, 0.5f)]
    [InlineData(PlaneAxes.ZY, 0f, 0.5f, 0f)]
    public void OtherPlanesPutTheFirstChamferEndWhereTheTableSays(PlaneAxes axes, float x, float y, float z)
    {
        // Vertex 1 is the lower-left cut's end on the left side. That side runs along Z in XZ, but
        // along Y in ZY.
        Approx.Equal(new Vector3(x, y, z), FourByTwo(axes).Mesh.Vertices[1]);
    }

    [Fact]
    public void ChamferSettersAlwaysRebuildButSizeSettersCompare()
    {
        var r = FourByTwo();
        int version = r.Mesh.WriteCount;
        r.SizeX = 4f;
        r.SizeY = 2f;
        Assert.Equal(version, r.Mesh.WriteCount);
        r.SizeChamfersLL = 0.5f;
        Assert.True(r.Mesh.WriteCount > version);
        // Taken again before each setter, so each one has to prove its own rebuild, although 0.5
        // is already its value.
        version = r.Mesh.WriteCount;
        r.SizeChamfersUL = 0.5f;
        Assert.True(r.Mesh.WriteCount > version);
        version = r.Mesh.WriteCount;
        r.SizeChamfersUR = 0.5f;
        Assert.True(r.Mesh.WriteCount > version);
        version = r.Mesh.WriteCount;
        r.SizeChamfersLR = 0.5f;
        Assert.True(r.Mesh.WriteCount > version);
    }

    [Fact]
    public void EachChamferCutsOnlyItsOwnCorner()
    {
        var r = FourByTwo();
        r.SizeChamfersUR = 1f;
        Approx.Equal(new Vector3(3, 2, 0), r.Mesh.Vertices[4]);
        Approx.Equal(new Vector3(4, 1, 0), r.Mesh.Vertices[5]);
        // Vertices 3 and 6 are the neighbouring cuts' ends on the two sides that meet at the
        // upper-right corner, so they must not move.
        Approx.Equal(new Vector3(0.5f, 2, 0), r.Mesh.Vertices[3]);
        Approx.Equal(new Vector3(4, 0.5f, 0), r.Mesh.Vertices[6]);
    }

    /// <summary>
    /// Sizes are not limited to the side: 2 - 2 * 1.5 = -1, so u drops from about 2.12 to 1.12
    /// along the left side.
    /// </summary>
    [Fact]
    public void OversizedChamfersRunTheSideBackwards()
    {
        var r = FourByTwo();
        r.SetAllChamfersSize(1.5f);
        // The left side goes from y = 1.5 down to y = 0.5; its u step is negative.
        Approx.Equal(new Vector3(0, 1.5f, 0), r.Mesh.Vertices[1]);
        Approx.Equal(new Vector3(0, 0.5f, 0), r.Mesh.Vertices[2]);
        Assert.True(r.Mesh.UV[2].X < r.Mesh.UV[1].X);
    }
}
