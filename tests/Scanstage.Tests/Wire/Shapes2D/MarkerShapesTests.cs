/*
 * Compares three flat marker shapes with exact vertex, index and texture tables in each of the
 * three planes, then checks when they rebuild. Shapes are made with their fields already set, so
 * the first mesh reflects them. Later changes go through the size properties, and the mesh's
 * WriteCount shows whether a change wrote the mesh again.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Tests.Wire.Shapes2D;

/// <summary>The cross, the corner and the cross-hair cursor: fixed tables per plane.</summary>
public class MarkerShapesTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Size is the full length of a bar, so 2 reaches from -1 to 1. In ZY the Y bar comes first and
    /// the Z bar second.
    /// </summary>
    public static TheoryData<PlaneAxes, Vector3[]> CrossOfSizeTwo => new()
    {
        { PlaneAxes.XY, new[] { V(-1, 0, 0), V(1, 0, 0), V(0, -1, 0), V(0, 1, 0) } },
        { PlaneAxes.XZ, new[] { V(-1, 0, 0), V(1, 0, 0), V(0, 0, -1), V(0, 0, 1) } },
        { PlaneAxes.ZY, new[] { V(0, -1, 0), V(0, 1, 0), V(0, 0, -1), V(0, 0, 1) } },
    };

    [Theory]
    [MemberData(nameof(CrossOfSizeTwo))]
    public void CrossTable(PlaneAxes axes, Vector3[] expected)
    {
        var c = SceneHost.Make<WireCross2D>(s => { s.size = 2f; s.axes = axes; s.generateUV = true; });
        Assert.Equal(expected, c.Mesh.Vertices.ToArray());
        // Indices are read in pairs, one pair per line. The bars share no vertex, so each has its
        // own two, and u restarts at 0 on the second.
        Assert.Equal(new[] { 0, 1, 2, 3 }, c.Mesh.GetIndices(0).ToArray());
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, LineLists.U(c.Mesh.UV));
    }

    /// <summary>
    /// Size is the length of each leg, not halved as for the cross. The middle vertex is the corner
    /// itself, and a negative size points both legs the other way.
    /// </summary>
    public static TheoryData<PlaneAxes, float, Vector3[]> Corners => new()
    {
        { PlaneAxes.XY, 1f, new[] { V(1, 0, 0), V(0, 0, 0), V(0, 1, 0) } },
        { PlaneAxes.XZ, 1f, new[] { V(1, 0, 0), V(0, 0, 0), V(0, 0, 1) } },
        { PlaneAxes.ZY, 1f, new[] { V(0, 1, 0), V(0, 0, 0), V(0, 0, 1) } },
        { PlaneAxes.XY, -2f, new[] { V(-2, 0, 0), V(0, 0, 0), V(0, -2, 0) } },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void CornerTable(PlaneAxes axes, float size, Vector3[] expected)
    {
        var c = SceneHost.Make<WireCorner2D>(s => { s.size = size; s.axes = axes; s.generateUV = true; });
        Assert.Equal(expected, c.Mesh.Vertices.ToArray());
        // The corner vertex is used twice, which joins both legs with three vertices.
        Assert.Equal(new[] { 0, 1, 1, 2 }, c.Mesh.GetIndices(0).ToArray());
        Assert.Equal(new[] { 0f, 0.5f, 1f }, LineLists.U(c.Mesh.UV));
    }

    /// <summary>
    /// Both sizes are halved around the centre: 4 gives bars to 2 and 1 gives square corners at
    /// 0.5. The square's first edge runs along the second axis in XY and XZ, but along Y in ZY,
    /// where Y is the first axis.
    /// </summary>
    public static TheoryData<PlaneAxes, Vector3[]> CursorCrossFourSquareOne => new()
    {
        { PlaneAxes.XY, new[] { V(-2, 0, 0), V(2, 0, 0), V(0, -2, 0), V(0, 2, 0),
            V(-0.5f, -0.5f, 0), V(-0.5f, 0.5f, 0), V(0.5f, 0.5f, 0), V(0.5f, -0.5f, 0) } },
        { PlaneAxes.XZ, new[] { V(-2, 0, 0), V(2, 0, 0), V(0, 0, -2), V(0, 0, 2),
            V(-0.5f, 0, -0.5f), V(-0.5f, 0, 0.5f), V(0.5f, 0, 0.5f), V(0.5f, 0, -0.5f) } },
        { PlaneAxes.ZY, new[] { V(0, -2, 0), V(0, 2, 0), V(0, 0, -2), V(0, 0, 2),
            V(0, -0.5f, -0.5f), V(0, 0.5f, -0.5f), V(0, 0.5f, 0.5f), V(0, -0.5f, 0.5f) } },
    };

    [Theory]
    [MemberData(nameof(CursorCrossFourSquareOne))]
    public void CursorTable(PlaneAxes axes, Vector3[] expected)
    {
        var c = SceneHost.Make<ACADCursor>(s => { s.sizeCross = 4f; s.sizeSquare = 1f; s.axes = axes; s.generateUV = true; });
        Assert.Equal(expected, c.Mesh.Vertices.ToArray());
        // Two separate bars, then the square's four edges; the last pair, 7 to 4, closes it
        // without a repeated vertex, so u falls from 0.75 back to 0 there.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 5, 6, 6, 7, 7, 4 }, c.Mesh.GetIndices(0).ToArray());
        Assert.Equal(new[] { 0f, 1f, 0f, 1f, 0f, 0.25f, 0.5f, 0.75f }, LineLists.U(c.Mesh.UV));
    }

    [Fact]
    public void SizeSettersRebuildOnlyOnChange()
    {
        var cursor = SceneHost.Make<ACADCursor>(s => { s.sizeCross = 4f; s.sizeSquare = 1f; });
        int version = cursor.Mesh.WriteCount;
        cursor.SizeSquare = 1f;
        cursor.SizeCross = 4f;
        Assert.Equal(version, cursor.Mesh.WriteCount);
        cursor.SizeSquare = 2f;
        // Vertex 6 is the square's corner with both coordinates positive, at half of the new size
        // 2.
        Assert.Equal(V(1, 1, 0), cursor.Mesh.Vertices[6]);

        var cross = SceneHost.Make<WireCross2D>(s => s.size = 2f);
        version = cross.Mesh.WriteCount;
        cross.Size = 2f;
        Assert.Equal(version, cross.Mesh.WriteCount);
        cross.Size = 6f;
        Assert.Equal(V(3, 0, 0), cross.Mesh.Vertices[1]);

        var corner = SceneHost.Make<WireCorner2D>(s => s.size = 1f);
        version = corner.Mesh.WriteCount;
        corner.Size = 1f;
        Assert.Equal(version, corner.Mesh.WriteCount);
        corner.Size = 3f;
        Assert.Equal(V(0, 3, 0), corner.Mesh.Vertices[2]);
    }

    /// <summary>
    /// Assigning the axes field does not rebuild, so the version is read after it. The new size
    /// then writes the mesh again, yet vertex 3 stays at z = 1, half of the old size 2, not 5.
    /// </summary>
    [Fact]
    public void UnknownPlaneKeepsPlacedPositionsButStillHandsOver()
    {
        var c = SceneHost.Make<WireCross2D>(s => { s.size = 2f; s.axes = PlaneAxes.XZ; });
        c.axes = (PlaneAxes)8;
        int version = c.Mesh.WriteCount;
        c.Size = 10f;
        Assert.NotEqual(version, c.Mesh.WriteCount);
        Assert.Equal(V(0, 0, 1), c.Mesh.Vertices[3]);
    }
}
