/*
 * Pins down a wire box made of eight shared corners: four around the bottom, then the four above
 * them in the same order, joined by twelve edges. Box builds a 2 × 1 × 4 box with one alignment
 * number for the three axes, where 0 puts the origin at the minimum side, 1 at the centre and 2 at
 * the maximum side. The tests read vertices, indices and bounds from the mesh, then resize a live
 * box.
 */
using System.Numerics;
using Scanstage.Wire.Shapes3D;
using static Scanstage.Testing.SceneHost;
using A = Scanstage.Wire.WirePrimitive3DAlignable;

namespace Scanstage.Tests.Wire.Shapes3D;

public class WireBoxTests
{
    private static WireBox Box(int align, bool uv = false) => Make<WireBox>(b =>
    {
        b.sizeX = 2f; b.sizeY = 1f; b.sizeZ = 4f;
        b.xAlign = (A.XAlign)align; b.yAlign = (A.YAlign)align; b.zAlign = (A.ZAlign)align;
        b.generateUV = uv;
    });

    [Fact]
    public void CentredBoxHasCornerOrderAndEdgeDistanceU()
    {
        var box = Box(1, uv: true);
        Assert.Equal(new[]
        {
            new Vector3(-1, -0.5f, -2), new Vector3(-1, -0.5f, 2), new Vector3(1, -0.5f, 2), new Vector3(1, -0.5f, -2),
            new Vector3(-1, 0.5f, -2), new Vector3(-1, 0.5f, 2), new Vector3(1, 0.5f, 2), new Vector3(1, 0.5f, -2),
        }, box.Mesh.Vertices.ToArray());
        // u is the distance from corner 0 along the edges: z adds 4, x adds 2 and y adds 1, so
        // corner 6 gets 7.
        Assert.Equal(new float[] { 0, 4, 6, 2, 1, 5, 7, 3 }, box.Mesh.UV.ToArray().Select(t => t.X));
        Assert.All(box.Mesh.UV.ToArray(), t => Assert.Equal(0f, t.Y));
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7 }, box.Mesh.GetIndices(0).ToArray());

        // Along every edge u changes by exactly that edge's length.
        var v = box.Mesh.Vertices;
        var u = box.Mesh.UV;
        var idx = box.Mesh.GetIndices(0);
        for (int i = 0; i < idx.Length; i += 2)
            Assert.Equal((v[idx[i + 1]] - v[idx[i]]).Length(), MathF.Abs(u[idx[i + 1]].X - u[idx[i]].X), 5);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 0f, 2f, 1f, 4f)]
    [InlineData(2, -2f, -1f, -4f, 0f, 0f, 0f)]
    public void OuterAlignmentsPutTheOriginAtAnEdge(int align, float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var box = Box(align);
        Assert.Equal(new Vector3(minX, minY, minZ), box.Mesh.Bounds.Min);
        Assert.Equal(new Vector3(maxX, maxY, maxZ), box.Mesh.Bounds.Max);
        Assert.False(box.Mesh.HasUV);
    }

    [Fact]
    public void EqualSizeDoesNotRebuildButSetSizeAlwaysDoes()
    {
        var box = Box(0);
        int version = box.Mesh.WriteCount;
        box.SizeX = 2f;
        Assert.Equal(version, box.Mesh.WriteCount);

        // SetSize writes the mesh even when given the size the box already has, unlike SizeX
        // above.
        box.SetSize(2f, 1f, 4f);
        Assert.NotEqual(version, box.Mesh.WriteCount);

        box.SizeY = 3f;
        Assert.Equal(3f, box.Mesh.Bounds.Max.Y);
        Assert.Equal(8, box.Mesh.VertexCount);
    }

    [Fact]
    public void NegativeExtentMirrorsAboutTheAnchor()
    {
        var box = Box(0);
        // The box is anchored at x = 0 and now extends to −2, so the anchored side becomes the
        // maximum of the bounds.
        box.SetSize(new Vector3(-2f, 1f, 1f));
        Assert.Equal(-2f, box.Mesh.Bounds.Min.X);
        Assert.Equal(0f, box.Mesh.Bounds.Max.X);
    }
}
