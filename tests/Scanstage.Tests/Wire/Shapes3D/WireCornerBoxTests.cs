/*
 * Tests a box drawn as eight corner brackets. Each corner owns four vertices, the corner itself
 * followed by its x, y and z arm ends, which makes 32 vertices and 24 segments. Arm length is held
 * per axis as the smaller of sizeCorner and half the extent, so the tests check those three values
 * as well as the mesh. Corners builds a box from its extents and corner size.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire.Shapes3D;
using static Scanstage.Testing.SceneHost;

namespace Scanstage.Tests.Wire.Shapes3D;

public class WireCornerBoxTests
{
    private static WireCornerBox Corners(float x, float y, float z, float corner, bool uv = false) => Make<WireCornerBox>(b =>
    {
        b.sizeX = x; b.sizeY = y; b.sizeZ = z; b.sizeCorner = corner; b.generateUV = uv;
    });

    [Fact]
    public void ArmsAreClampedToHalfTheExtentAndPointIntoTheBox()
    {
        var box = Corners(2f, 1f, 4f, 0.8f, uv: true);
        Assert.Equal((0.8f, 0.5f, 0.8f), (box.sizeCornerX, box.sizeCornerY, box.sizeCornerZ));

        var v = box.Mesh.Vertices;
        Assert.Equal(32, v.Length);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0.8f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.8f) }, v[0..4].ToArray());
        // Vertex 24 starts corner 6, the one opposite corner 0, so its arms run backwards: 2 − 0.8
        // = 1.2 and 4 − 0.8 = 3.2.
        Approx.Equal(new Vector3(2, 1, 4), v[24]);
        Approx.Equal(new Vector3(1.2f, 1, 4), v[25]);
        Approx.Equal(new Vector3(2, 0.5f, 4), v[26]);
        Approx.Equal(new Vector3(2, 1, 3.2f), v[27]);
        // The y arms of corners 0 and 4 meet, so the upright is drawn whole.
        Assert.Equal(v[2], v[18]);

        // Arm ends carry the requested corner size, not the clamped arm.
        var u = box.Mesh.UV;
        for (int i = 0; i < 32; i++) Assert.Equal(i % 4 == 0 ? 0f : 0.8f, u[i].X);
    }

    [Fact]
    public void ZeroCornerSizeKeepsAllSegmentsAndNoneJoinsTwoCorners()
    {
        var box = Corners(2f, 2f, 2f, 0f);
        var idx = box.Mesh.GetIndices(0);
        Assert.Equal(48, idx.Length);
        Assert.Equal(32, box.Mesh.VertexCount);
        for (int i = 0; i < idx.Length; i += 2)
        {
            // A multiple of 4 is a corner and the other end lies 1 to 3 places after it, so a
            // segment stays inside its own group of four.
            Assert.Equal(0, idx[i] % 4);
            Assert.InRange(idx[i + 1] - idx[i], 1, 3);
        }
    }

    [Fact]
    public void CornerSizeChangeLengthensEveryArm()
    {
        var box = Corners(2f, 2f, 2f, 0.2f);
        // Half of 2 is 1, so 0.3 is not clamped on any axis.
        box.SizeCorner = 0.3f;
        var v = box.Mesh.Vertices;
        var idx = box.Mesh.GetIndices(0);
        for (int i = 0; i < idx.Length; i += 2)
            Assert.Equal(0.3f, (v[idx[i + 1]] - v[idx[i]]).Length(), 5);
    }

    [Fact]
    public void SizeSetterReclampsOnlyItsAxis()
    {
        var box = Corners(2f, 2f, 2f, 0.8f);
        box.SizeX = 1f;
        // x drops to half of 1, while y and z keep 0.8, still below their half extent of 1.
        Assert.Equal((0.5f, 0.8f, 0.8f), (box.sizeCornerX, box.sizeCornerY, box.sizeCornerZ));
        box.SetSize(-2f, 4f, 4f);
        // A negative extent wins the min, so its arms point outward.
        Assert.Equal((-1f, 0.8f, 0.8f), (box.sizeCornerX, box.sizeCornerY, box.sizeCornerZ));
    }

    [Fact]
    public void SwitchingUVOnAtRunTimeGivesArmEndsTheCornerSize()
    {
        var box = Corners(2f, 2f, 2f, 0.4f);
        Assert.False(box.Mesh.HasUV);
        box.GenerateUV = true;
        var u = box.Mesh.UV;
        Assert.Equal(32, u.Length);
        Assert.Equal(0f, u[0].X);
        Assert.Equal(0.4f, u[1].X);
    }
}
