/*
 * Checks a circle drawn as 64 segments over 65 vertices, the last one repeating the first. Index
 * 16 is therefore a quarter turn and 32 a half, which the tests use to see the radius, plane and
 * direction. Tests set fields before creation for the first build, then use properties or direct
 * field writes to see what a later rebuild keeps or changes.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Tests.Wire.Shapes2D;

public class WireCircleTests
{
    [Fact]
    public void RadiusTwoInXYClosesAfterSixtyFourSegments()
    {
        var c = SceneHost.Make<WireCircle>(s => s.radius = 2f);
        var v = c.Mesh.Vertices;
        Assert.Equal(65, v.Length);
        // VertexCount leaves out the closing vertex, so it is one less than the mesh's length.
        Assert.Equal(64, c.VertexCount);
        Approx.Equal(new Vector3(2, 0, 0), v[0]);
        Approx.Equal(new Vector3(0, 2, 0), v[16]);
        Approx.Equal(new Vector3(-2, 0, 0), v[32]);
        // Compared exactly, so rounding may not leave a gap where the circle closes.
        Assert.Equal(v[0], v[64]);
        Assert.Equal(LineLists.Chain(64), c.Mesh.GetIndices(0).ToArray());
        foreach (var p in v) Assert.Equal(2f, p.Length(), 5);
    }

    /// <summary>
    /// XZ and ZY both reach +Z after a quarter turn; they differ in where they start, +X or +Y.
    /// </summary>
    [Theory]
    [InlineData(PlaneAxes.XY, 0f, 2f, 0f)]
    [InlineData(PlaneAxes.XZ, 0f, 0f, 2f)]
    [InlineData(PlaneAxes.ZY, 0f, 0f, 2f)]
    public void QuarterTurnFollowsThePlane(PlaneAxes axes, float x, float y, float z)
    {
        var c = SceneHost.Make<WireCircle>(s => { s.radius = 2f; s.axes = axes; });
        Approx.Equal(new Vector3(x, y, z), c.Mesh.Vertices[16]);
    }

    [Fact]
    public void ZYStartsOnPlusYWithEveryVertexOnTheYZPlane()
    {
        var c = SceneHost.Make<WireCircle>(s => { s.radius = 1.5f; s.axes = PlaneAxes.ZY; });
        Approx.Equal(new Vector3(0, 1.5f, 0), c.Mesh.Vertices[0]);
        foreach (var p in c.Mesh.Vertices) Assert.Equal(0f, p.X);
    }

    /// <summary>
    /// A negative radius negates both coordinates: with -1, vertex 0 lies at x = -1 and vertex 16
    /// at y = -1. Zero puts them at the centre.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ZeroCollapsesAndNegativeMirrors(float r)
    {
        var c = SceneHost.Make<WireCircle>(s => s.radius = r);
        Approx.Equal(new Vector3(r, 0, 0), c.Mesh.Vertices[0]);
        Approx.Equal(new Vector3(0, r, 0), c.Mesh.Vertices[16]);
    }

    [Fact]
    public void RadiusSetterRebuildsOnlyOnChange()
    {
        var c = SceneHost.Make<WireCircle>(s => s.radius = 1f);
        int version = c.Mesh.WriteCount;
        c.Radius = 1f;
        Assert.Equal(version, c.Mesh.WriteCount);
        c.Radius = 3f;
        Approx.Equal(new Vector3(3, 0, 0), c.Mesh.Vertices[0]);
    }

    /// <summary>
    /// Writing the field alone changes nothing yet. The radius change then rebuilds with the last
    /// known plane but the new size, so the quarter point is at z = 2.
    /// </summary>
    [Fact]
    public void UnknownPlaneKeepsThePreviousPlaneForNewRadius()
    {
        var c = SceneHost.Make<WireCircle>(s => { s.radius = 1f; s.axes = PlaneAxes.XZ; });
        c.axes = (PlaneAxes)9;
        c.Radius = 2f;
        Approx.Equal(new Vector3(0, 0, 2), c.Mesh.Vertices[16]);
    }

    /// <summary>
    /// With no earlier plane to keep, an unknown value falls back to XY.
    /// </summary>
    [Fact]
    public void UnknownPlaneOnFirstBuildDrawsInXY()
    {
        var c = SceneHost.Make<WireCircle>(s => { s.radius = 1f; s.axes = (PlaneAxes)4; });
        Approx.Equal(new Vector3(0, 1, 0), c.Mesh.Vertices[16]);
    }

    [Fact]
    public void TextureCoordinatesRunInSixtyFifths()
    {
        var c = SceneHost.Make<WireCircle>(s => { s.radius = 1f; s.generateUV = true; });
        var u = LineLists.U(c.Mesh.UV);
        Assert.Equal(65, u.Length);
        Assert.Equal(0f, u[0]);
        // The step is 1 / 65, by vertices and not segments, so the closing vertex gets 64 / 65,
        // about 0.985, and never reaches 1. The expected value repeats the same float
        // multiplication because the comparison is exact.
        Assert.Equal(64 * (1f / 65f), u[64]);
        Assert.True(u[64] < 1f);
    }

    [Fact]
    public void TextureCoordinatesSwitchedOnLaterAreFilled()
    {
        var c = SceneHost.Make<WireCircle>(s => s.radius = 1f);
        Assert.True(c.Mesh.UV.IsEmpty);
        // The property, unlike a plain field write, has to fill the coordinates at once, with no
        // other change to the shape.
        c.GenerateUV = true;
        Assert.Equal(10 * (1f / 65f), c.Mesh.UV[10].X);
    }
}
