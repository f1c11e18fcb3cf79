/*
 * Exercises a sphere made by splitting the twenty faces of an icosahedron, where each pass turns a
 * triangle into four and pushes the new midpoints out to the sphere. Each face is drawn as its own
 * three segments. The tests check counts, numbering and positions, then the two routes by which a
 * level arrives: the RecursionLevel property and the field read at build time. Sphere asks for
 * texture coordinates, yet the mesh is expected to have none.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire.Shapes3D;
using static Scanstage.Testing.SceneHost;

namespace Scanstage.Tests.Wire.Shapes3D;

public class WireIcoSphereTests
{
    private static WireIcoSphere Sphere(int level, float radius = 1f) =>
        Make<WireIcoSphere>(s => { s.radius = radius; s.recursionLevel = level; s.generateUV = true; });

    /// <summary>
    /// Vertices follow 10 · 4^n + 2 and indices 120 · 4^n (20 faces, 3 edges, 2 ends), so level 2
    /// gives 162 and 1920.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 120)]
    [InlineData(1, 42, 480)]
    [InlineData(2, 162, 1920)]
    [InlineData(3, 642, 7680)]
    [InlineData(4, 2562, 30720)]
    [InlineData(5, 10242, 122880)]
    public void CountsGrowFourfoldPerPassWithEveryVertexOnTheSphere(int level, int vertices, int indices)
    {
        var s = Sphere(level, 2f);
        Assert.Equal(vertices, s.Mesh.VertexCount);
        Assert.Equal(indices, s.Mesh.GetIndices(0).Length);
        Assert.False(s.Mesh.HasUV);
        foreach (var v in s.Mesh.Vertices) Assert.Equal(2f, v.Length(), 4);

        // Every edge appears twice, once per neighbouring face, in opposite directions.
        var idx = s.Mesh.GetIndices(0);
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < idx.Length; i += 2)
            edges[(idx[i], idx[i + 1])] = edges.GetValueOrDefault((idx[i], idx[i + 1])) + 1;
        // Keys are directed, so a count of 1 together with the reversed key below shows that
        // neighbouring faces wind the same way and no edge is left open.
        Assert.All(edges, e => Assert.Equal(1, e.Value));
        Assert.All(edges.Keys, k => Assert.True(edges.ContainsKey((k.Item2, k.Item1))));
    }

    [Fact]
    public void LevelZeroStartsFromTheIcosahedronInOrder()
    {
        var s = Sphere(0);
        Approx.Equal(new Vector3(-0.5257311f, 0.8506508f, 0f), s.Mesh.Vertices[0]);
        Approx.Equal(new Vector3(-0.8506508f, 0f, 0.5257311f), s.Mesh.Vertices[11]);
        Assert.Equal(new[] { 0, 11, 11, 5, 5, 0, 0, 5, 5, 1, 1, 0 }, s.Mesh.GetIndices(0)[..12].ToArray());
    }

    [Fact]
    public void LevelOneNumbersMidpointsInFirstRequestOrder()
    {
        var s = Sphere(1);
        var v = s.Mesh.Vertices;
        // Vertex 12 is the midpoint of 0 and 11, the first edge of the first face (0, 11, 5),
        // scaled to unit length; 13 and 14 come from its other two edges.
        Approx.Equal(new Vector3(-0.80902f, 0.5f, 0.30902f), v[12], 1e-4f);
        Approx.Equal(Vector3.Normalize(v[11] + v[5]), v[13]);
        Approx.Equal(Vector3.Normalize(v[5] + v[0]), v[14]);
        Approx.Equal(Vector3.Normalize(v[5] + v[1]), v[15]);
        Approx.Equal(Vector3.Normalize(v[1] + v[0]), v[16]);
        // Faces (0, 12, 14), (11, 13, 12), (5, 14, 13), (12, 13, 14), then (0, 14, 16) reusing 14.
        Assert.Equal(new[]
        {
            0, 12, 12, 14, 14, 0,
            11, 13, 13, 12, 12, 11,
            5, 14, 14, 13, 13, 5,
            12, 13, 13, 14, 14, 12,
            0, 14, 14, 16, 16, 0,
        }, s.Mesh.GetIndices(0)[..30].ToArray());
    }

    /// <summary>
    /// The setter refuses 6 and −1, which leaves the level at 3 and the count at 642.
    /// </summary>
    [Theory]
    [InlineData(6, 642)]
    [InlineData(-1, 642)]
    [InlineData(3, 642)]
    [InlineData(5, 10242)]
    public void LevelSetterAcceptsZeroToBelowTheLimit(int level, int vertices)
    {
        var s = Sphere(3);
        s.RecursionLevel = level;
        Assert.Equal(vertices, s.Mesh.VertexCount);
    }

    /// <summary>
    /// A level authored before the build is clamped instead of refused, and may reach 6, which the
    /// property does not accept.
    /// </summary>
    [Theory]
    [InlineData(9, 6, 40962)]
    [InlineData(-2, 0, 12)]
    public void BuildClampsAnAuthoredLevel(int authored, int stored, int vertices)
    {
        var s = Sphere(authored);
        Assert.Equal(stored, s.recursionLevel);
        Assert.Equal(vertices, s.Mesh.VertexCount);
    }

    [Fact]
    public void ZeroRadiusCollapsesEveryVertexToTheOrigin()
    {
        var s = Sphere(3, 0f);
        Assert.Equal(642, s.Mesh.VertexCount);
        Assert.All(s.Mesh.Vertices.ToArray(), v => Assert.Equal(Vector3.Zero, v));
        // Growing back from radius 0 works only if the directions do not come from the collapsed
        // positions.
        s.Radius = 3f;
        Assert.Equal(3f, s.Mesh.Vertices[100].Length(), 4);
    }
}
