/*
 * Checks how a mesh stores its vertex data and which counters move when it is written.
 * PositionsVersion, AttributesVersion and IndicesVersion tell which kind of data changed, Version
 * rises with a real change, and WriteCount goes up even for writes that change nothing. Further
 * tests cover the reuse of array room, the two colour forms that replace each other, the removal
 * of data, and bounds.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void VersionsTellWhatChanged()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[3]);
        int attrs = m.AttributesVersion, idx = m.IndicesVersion, pos = m.PositionsVersion;
        // The count stays at three and only the values differ, so the positions version alone
        // moves, by exactly one.
        m.SetVertices(new[] { Vector3.One, Vector3.One, Vector3.One });
        Assert.Equal(attrs, m.AttributesVersion);
        Assert.Equal(idx, m.IndicesVersion);
        Assert.Equal(pos + 1, m.PositionsVersion);
        // Setting sub-mesh 2 directly grows the list to three, with slots 0 and 1 in front of it.
        m.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 2);
        Assert.Equal(3, m.SubMeshCount);
        Assert.True(m.IndicesVersion > idx);
    }

    [Fact]
    public void WritingWhatTheMeshHoldsChangesNoVersion()
    {
        var m = new Mesh();
        var points = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX };
        var uv = new[] { Vector2.Zero, Vector2.One, Vector2.UnitX };
        var colors = new[] { Color.White, Color.Black, Color.White };
        int[] lines = { 0, 1, 1, 2 };
        m.SetVertices(points);
        m.SetUVs(uv);
        m.SetColors(colors);
        m.SetIndices(lines, MeshTopology.Lines);
        int version = m.Version, writes = m.WriteCount;

        m.SetVertices(points);
        m.SetUVs(uv);
        m.SetColors(colors);
        // No normals were ever set, so removing them is a write without a change.
        m.SetNormals(ReadOnlySpan<Vector3>.Empty);
        m.SetIndices(lines, MeshTopology.Lines);
        m.SubMeshCount = 1;
        Assert.Equal(version, m.Version);
        // The writes since the snapshot raise this count by five although none of them moved the
        // version, so the two counters must not be mixed up.
        Assert.Equal(writes + 5, m.WriteCount);

        // Same indices under another topology, one moved point, one changed colour: each counts.
        m.SetIndices(lines, MeshTopology.Points);
        Assert.Equal(version + 1, m.Version);
        m.SetVertices(new[] { Vector3.Zero, Vector3.One, Vector3.UnitY });
        Assert.Equal(version + 2, m.Version);
        m.SetColors(new[] { Color.White, Color.White, Color.White });
        Assert.Equal(version + 3, m.Version);

        var empty = new Mesh();
        int emptyVersion = empty.Version;
        // Clearing a mesh that is already empty is no change either.
        empty.Clear();
        Assert.Equal(emptyVersion, empty.Version);
    }

    [Fact]
    public void AVertexCountThatSwingsKeepsTheMeshsRoom()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[40]);
        // Shrinking must keep the room for 40 while Vertices shows only the 30 in use.
        m.SetVertices(new Vector3[30]);
        Assert.Equal(30, m.VertexCount);
        Assert.Equal(30, m.Vertices.Length);
        // The source array is made before the first reading, so the difference holds only what
        // SetVertices itself allocates.
        var more = new Vector3[40];
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.SetVertices(more);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, m.Vertices.Length);
    }

    [Fact]
    public void PackedAndFloatColoursReplaceEachOtherAndASameWriteChangesNothing()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[2]);
        m.SetColors(new[] { Color.White, Color.Black });
        uint[] packed = [0xFF0000FFu, 0x80FFFFFFu];
        // Setting one colour form drops the other, so the float colours must be gone after this,
        // and the packed ones after the SetColors further down.
        m.SetPackedColors(packed);
        Assert.True(m.HasPackedColors);
        Assert.False(m.HasColors);
        Assert.True(m.Colors.IsEmpty);
        Assert.Equal(packed, m.PackedColors.ToArray());
        int version = m.Version;
        m.SetPackedColors(packed);
        Assert.Equal(version, m.Version);

        m.SetColors(new[] { Color.White, Color.White });
        Assert.True(m.HasColors);
        Assert.False(m.HasPackedColors);
        Assert.True(m.PackedColors.IsEmpty);
        Assert.True(m.AttributesVersion > version);
        m.SetPackedColors(packed);
        m.Clear();
        Assert.False(m.HasPackedColors);
    }

    [Fact]
    public void RemovingUVsAndClearing()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[2]);
        m.SetUVs(new[] { Vector2.One, Vector2.One });
        Assert.True(m.HasUV);
        // The cast picks the array overload; null there means that the UVs are removed.
        m.SetUVs((Vector2[]?)null);
        Assert.False(m.HasUV);
        m.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 1);
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        // Clear leaves one empty sub-mesh, not zero, although there were two before it.
        Assert.Equal(1, m.SubMeshCount);
        Assert.True(m.GetIndices(0).IsEmpty);
    }

    [Fact]
    public void BoundsCoverEveryVertexAndEncapsulateGrows()
    {
        var m = new Mesh();
        // These two points give min (-1, 0, -2) and max (3, 4, 2), so the centre is (1, 2, 0) and
        // the extents, half the size, are (2, 2, 2).
        m.SetVertices(new[] { new Vector3(-1, 0, 2), new Vector3(3, 4, -2) });
        m.RecalculateBounds();
        Assert.Equal(new Vector3(1, 2, 0), m.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), m.Bounds.Extents);
        var b = m.Bounds;
        // Only X = 5 lies outside: max X goes from 3 to 5 and the size from (4, 4, 4) to (6, 4,
        // 4), while Y and Z stay.
        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(-1, 0, -2), b.Min);
        Assert.Equal(new Vector3(5, 4, 2), b.Max);
        Assert.Equal(new Vector3(6, 4, 4), b.Size);
    }
}
