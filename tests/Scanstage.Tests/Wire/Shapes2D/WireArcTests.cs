/*
 * Checks an arc drawn as an open chain of short segments between two angles in degrees. The sweep
 * decides the vertex count, so changing an angle can resize the mesh, while changing the radius
 * only moves points. Tests set fields before creation for the first build, then use properties to
 * check limits, rebuilds and reuse of buffers.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Tests.Wire.Shapes2D;

public class WireArcTests
{
    /// <summary>
    /// Expected point in the XY plane, counter-clockwise from +X, worked out independently of the
    /// arc's own table.
    /// </summary>
    private static Vector3 OnCircle(float degrees, float r = 1f)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
    }

    /// <summary>
    /// The count is the whole number of 3-degree steps in the sweep plus 2: 90 gives 30 + 2 = 32,
    /// 2.9 gives 0 + 2 = 2. Points are spread evenly, so 90 degrees is cut into 31 steps of about
    /// 2.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 32, 90f)]
    [InlineData(0f, 10f, 5, 10f)]
    [InlineData(30f, 30f, 2, 0f)]
    [InlineData(0f, 2.9f, 2, 2.9f)]
    [InlineData(-45f, 45f, 32, 90f)]
    public void SweepIsCutIntoEqualStepsOfAtMostThreeDegrees(float start, float end, int count, float sweep)
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.startAngle = start; s.endAngle = end; });
        var v = arc.Mesh.Vertices;
        Assert.Equal(count, v.Length);
        Assert.Equal(LineLists.Chain(count - 1), arc.Mesh.GetIndices(0).ToArray());
        float step = sweep / (count - 1);
        for (int i = 0; i < count; i++) Approx.Equal(OnCircle(start + step * i), v[i]);
        // VertexCount stays at 120 in each of these cases, so it is not the number of vertices
        // drawn.
        Assert.Equal(120, arc.VertexCount);
    }

    [Fact]
    public void MoreThanAFullTurnIsLimitedToOne()
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 2f; s.startAngle = 0f; s.endAngle = 400f; });
        Assert.Equal(360f, arc.EndAngle);
        var v = arc.Mesh.Vertices;
        // 360 / 3 + 2 = 122. The last point meets the first by calculation and not by copying,
        // hence the wider tolerance.
        Assert.Equal(122, v.Length);
        Approx.Equal(v[0], v[121], 1e-4f);
    }

    /// <summary>
    /// An end below the start is raised to the start, 90, which leaves a zero sweep: two coinciding
    /// vertices, both with u = 0.
    /// </summary>
    [Fact]
    public void EndAuthoredBelowStartDrawsAPointAtTheStart()
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.startAngle = 90f; s.endAngle = 10f; s.generateUV = true; });
        var v = arc.Mesh.Vertices;
        Assert.Equal(2, v.Length);
        Approx.Equal(OnCircle(90f), v[0]);
        Assert.Equal(v[0], v[1]);
        Assert.Equal(new[] { 0f, 0f }, LineLists.U(arc.Mesh.UV));
        Assert.Equal(90f, arc.EndAngle);
    }

    /// <summary>
    /// Vertex i gets i * sweep / count, not count - 1, so u stops one step short of the sweep: five
    /// vertices over 10 degrees end at 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f * 31f / 32f)]
    [InlineData(0f, 10f, 10f * 4f / 5f)]
    [InlineData(10f, 10f, 0f)]
    public void TextureCoordinatesCountDegreesOfTheSweep(float start, float end, float lastU)
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.startAngle = start; s.endAngle = end; s.generateUV = true; });
        var u = LineLists.U(arc.Mesh.UV);
        int n = u.Length;
        Assert.Equal(0f, u[0]);
        Assert.Equal(lastU, u[n - 1], 4);
    }

    [Fact]
    public void AnglePropertiesKeepStartAtOrBelowEnd()
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.startAngle = 0f; s.endAngle = 90f; });
        int version = arc.Mesh.WriteCount;
        // A start above the end and an end below the start are ignored, not clamped, and the two
        // calls after them repeat current values. Hence no write at all.
        arc.StartAngle = 120f;
        arc.EndAngle = -10f;
        arc.StartAngle = 0f;
        arc.EndAngle = 90f;
        Assert.Equal(version, arc.Mesh.WriteCount);
        Assert.Equal(0f, arc.StartAngle);

        // The end has to move first; with it still at 90, a start of 120 would be refused. The
        // 60-degree sweep then gives 20 + 2 = 22 vertices and 21 segments, so 42 indices.
        arc.EndAngle = 180f;
        arc.StartAngle = 120f;
        Assert.Equal(22, arc.Mesh.Vertices.Length);
        Approx.Equal(OnCircle(120f), arc.Mesh.Vertices[0]);
        Approx.Equal(OnCircle(180f), arc.Mesh.Vertices[^1]);
        Assert.Equal(42, arc.Mesh.GetIndices(0).Length);
    }

    [Fact]
    public void RadiusRescalesWithoutReallocating()
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.endAngle = 90f; });
        var before = arc.vertices;
        int version = arc.Mesh.WriteCount;
        arc.Radius = 1f;
        Assert.Equal(version, arc.Mesh.WriteCount);
        arc.Radius = 3f;
        Assert.Same(before, arc.vertices);
        Approx.Equal(OnCircle(90f, 3f), arc.Mesh.Vertices[^1]);
    }

    [Theory]
    [InlineData(PlaneAxes.XZ, 0f, 0f, 1f)]
    [InlineData(PlaneAxes.ZY, 0f, 0f, 1f)]
    public void QuarterArcEndsOnThePlanesSecondAxis(PlaneAxes axes, float x, float y, float z)
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.endAngle = 90f; s.axes = axes; });
        Approx.Equal(new Vector3(x, y, z), arc.Mesh.Vertices[^1]);
        // Both planes end on +Z, so only the starting point, +Y here, tells ZY from XZ.
        if (axes == PlaneAxes.ZY) Approx.Equal(new Vector3(0, 1, 0), arc.Mesh.Vertices[0]);
    }

    [Fact]
    public void UnknownPlaneKeepsThePreviousPlaneAcrossReallocation()
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.endAngle = 90f; s.axes = PlaneAxes.XZ; });
        arc.axes = (PlaneAxes)3;
        // The vertex count drops from 32 to 17, so the points are laid out anew and must still
        // land in XZ.
        arc.EndAngle = 45f;
        Approx.Equal(new Vector3(MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)), arc.Mesh.Vertices[^1]);
    }

    [Fact]
    public void ShrinkingTheArcLeavesNoIndexPastTheVertices()
    {
        var arc = SceneHost.Make<WireArc>(s => { s.radius = 1f; s.endAngle = 300f; });
        // The first mesh has 102 vertices and this one 4, so any index left over from before would
        // point outside.
        arc.EndAngle = 6f;
        int count = arc.Mesh.Vertices.Length;
        Assert.Equal(4, count);
        foreach (int i in arc.Mesh.GetIndices(0)) Assert.InRange(i, 0, count - 1);
    }
}
