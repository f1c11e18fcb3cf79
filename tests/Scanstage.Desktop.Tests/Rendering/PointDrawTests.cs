/*
 * Checks the small calculations behind drawing points: how many vertices a range draws, how a
 * colour packs into 32 bits and how large a point is. None of them needs a window or a GPU.
 */
using Scanstage.Desktop.Rendering;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Desktop.Tests.Rendering;

public class PointDrawTests
{
    [Theory]
    [InlineData(true, 0, -1, 100, 100)]    // every vertex, following the count
    [InlineData(true, 30, -1, 100, 70)]
    [InlineData(true, 120, -1, 100, 0)]    // starting past the end draws nothing
    [InlineData(true, 10, 25, 100, 25)]
    [InlineData(false, 0, 42, 100, 42)]    // indexed: the index count
    public void ARangeDrawsItsCountOrEveryVertexFromItsFirst(bool unindexed, int first, int count, int vertices, int drawn)
    {
        // A count of -1 means all vertices from First on: 100 - 30 gives 70, and 100 - 120 is held
        // at 0.
        var range = new MeshGpu.Range { Unindexed = unindexed, First = first, Count = count, Topology = MeshTopology.Points };
        Assert.Equal(drawn, range.DrawCount(vertices));
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 0xFF80_00FFu)]
    [InlineData(2f, -1f, float.NaN, 0.25f, 0x4000_00FFu)]   // out of range clamps, NaN reads as 0
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, 0xCC99_6633u)]
    public void PackedColoursAreRoundedBytesRedFirst(float r, float g, float b, float a, uint packed)
    {
        // Red sits in the lowest byte and alpha in the highest. Blue 0.5 is 127.5 of 255 and
        // rounds to 0x80; alpha 0.25 is 63.75 and rounds to 0x40.
        Assert.Equal(packed, MeshGpu.PackColor(new Color(r, g, b, a)));
    }

    [Theory]
    [InlineData(Material.Shaders.Points, null, 2f)]
    [InlineData(Material.Shaders.Points, 3f, 3f)]
    [InlineData(Material.Shaders.Points, 0.2f, 1f)]
    [InlineData(Material.Shaders.Points, float.NaN, 2f)]
    [InlineData(Material.Shaders.Lit, 6f, 1f)]
    public void PointSizeIsTheMaterialsAtLeastOnePixel(string shader, float? size, float expected)
    {
        var m = new Material(shader, "m");
        // A null size leaves the property unset, which gives 2, as NaN does. A set 0.2 is raised
        // to 1, and the Lit shader stays at 1 whatever is set.
        if (size is float s) m.SetFloat(Material.Props.PointSize, s);
        Assert.Equal(expected, SceneRenderer.PointSizeOf(m));
    }
}
