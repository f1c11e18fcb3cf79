/*
 * Checks writes to a part of a mesh's vertices, and sub-meshes that draw without an index list.
 * SetVertexRange changes positions, and colours if given, in place and notes a dirty (start,
 * count) range; at most two ranges are kept, so a third is merged into one of them.
 * ClearDirtyRanges or a whole SetVertices empties the list. The tests build their mesh with Ring,
 * which has one unindexed point sub-mesh, and several fill ranges through Write.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Tests.Rendering;

public class MeshVertexRangeTests
{
    private static Mesh Ring(int count, bool colors = true)
    {
        var m = new Mesh("ring");
        // Positions and colours start as zeros, so a value other than zero seen later must come
        // from a range write.
        m.SetVertices(new Vector3[count]);
        if (colors) m.SetColors(new Color[count]);
        m.SetUnindexed(MeshTopology.Points);
        return m;
    }

    private static void Write(Mesh m, int start, int count)
    {
        var p = new Vector3[count];
        var c = new Color[count];
        for (int i = 0; i < count; i++)
        {
            // Each vertex carries its own index: vertex 41 gets X = 41 and green 0.41, so data
            // written at a wrong offset shows up.
            p[i] = new Vector3(start + i, 1f, 2f);
            c[i] = new Color(0.5f, (start + i) / 100f, 0f);
        }
        m.SetVertexRange(start, p, c);
    }

    // Writes as (start, count) pairs, then the ranges expected, sorted by start.
    [Theory]
    [InlineData(new[] { 10, 5 }, new[] { 10, 5 })]
    [InlineData(new[] { 10, 5, 15, 5 }, new[] { 10, 10 })]                  // touching: one range
    [InlineData(new[] { 10, 5, 12, 10 }, new[] { 10, 12 })]                 // overlapping
    [InlineData(new[] { 90, 10, 0, 10 }, new[] { 0, 10, 90, 10 })]          // a ring's wrap stays two ranges
    [InlineData(new[] { 0, 5, 50, 5, 60, 5 }, new[] { 0, 5, 50, 15 })]      // a third joins its nearest
    [InlineData(new[] { 0, 5, 50, 5, 20, 5 }, new[] { 0, 25, 50, 5 })]
    [InlineData(new[] { 0, 5, 50, 5, 4, 47 }, new[] { 0, 55 })]             // one write bridging both
    public void WrittenRangesMergeIntoAtMostTwo(int[] writes, int[] expected)
    {
        var m = Ring(100);
        // When two ranges are held, the smaller gap decides the merge. With 0..5 and 50..55 held,
        // 60..65 is 5 away from the second and 55 from the first, giving (50, 15); 20..25 is 15
        // from the first and 25 from the second, giving (0, 25). The gap becomes part of the
        // merged range.
        for (int i = 0; i < writes.Length; i += 2) Write(m, writes[i], writes[i + 1]);

        // Sorted by start because the order in which the mesh hands out its ranges is not part of
        // what is checked.
        var ranges = Enumerable.Range(0, m.DirtyRangeCount).Select(m.GetDirtyRange).OrderBy(r => r.Start).ToArray();
        Assert.Equal(expected.Chunk(2).Select(p => (p[0], p[1])).ToArray(), ranges);
    }

    [Fact]
    public void ARangeWritesInPlaceWithoutAWholeUpload()
    {
        var m = Ring(100);
        int positions = m.PositionsVersion, attributes = m.AttributesVersion, indices = m.IndicesVersion, version = m.Version;
        // Covers vertices 40 to 42, so 41 must change and 43 must still be zero.
        Write(m, 40, 3);

        Assert.Equal(new Vector3(41f, 1f, 2f), m.Vertices[41]);
        Assert.Equal(0.41f, m.Colors[41].G, 6);
        Assert.Equal(Vector3.Zero, m.Vertices[43]);
        // These three versions stand for whole uploads and must stay; only the overall Version and
        // the dirty range report the write.
        Assert.Equal((positions, attributes, indices), (m.PositionsVersion, m.AttributesVersion, m.IndicesVersion));
        Assert.True(m.Version > version, "the renderer still sees a change");
        Assert.Equal(100, m.VertexCount);

        m.ClearDirtyRanges();
        Assert.Equal(0, m.DirtyRangeCount);
        // Leaves one dirty range behind for the whole write below to absorb.
        Write(m, 0, 1);
        // A whole upload that follows covers what was written before it.
        m.SetVertices(new Vector3[100]);
        Assert.Equal(0, m.DirtyRangeCount);
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(96, 5)]
    [InlineData(101, 0)]
    public void ARangeOutsideTheVerticesIsRefusedAndChangesNothing(int start, int count)
    {
        var m = Ring(100);
        int version = m.Version;
        // The rows cover a negative start, an end at 101 of 100 vertices, and a start past the
        // end, which is refused even with a count of zero. Colours are left empty so that the
        // range is the only reason to throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetVertexRange(start, new Vector3[count], ReadOnlySpan<Color>.Empty));
        // The range must be checked before anything is written, or a refused call would leave a
        // raised version or a dirty range.
        Assert.Equal((version, 0), (m.Version, m.DirtyRangeCount));
    }

    [Fact]
    public void ColoursMustMatchThePositionsAndNeedAMeshWithColours()
    {
        var m = Ring(10);
        // Assert.Throws wants the exact type: lengths that differ are an argument error, while
        // colours for a mesh that has none are an invalid operation.
        Assert.Throws<ArgumentException>(() => m.SetVertexRange(0, new Vector3[3], new Color[2]));
        var bare = Ring(10, colors: false);
        Assert.Throws<InvalidOperationException>(() => bare.SetVertexRange(0, new Vector3[3], new Color[3]));
        // Positions alone are fine on either.
        bare.SetVertexRange(7, new Vector3[3], ReadOnlySpan<Color>.Empty);
        // Start 7 with count 3 ends exactly at vertex count 10, which is still allowed.
        Assert.Equal((7, 3), bare.GetDirtyRange(0));
    }

    [Fact]
    public void AnUnindexedSubMeshDrawsInOrderUntilIndicesAreSetAgain()
    {
        var m = Ring(10);
        var sub = m.GetSubMesh(0);
        Assert.True(sub.IsUnindexed);
        // Ring passes neither first nor count, so they read 0 and -1, and with -1 every vertex is
        // drawn. IndexCount is 0 although the sub-mesh is not empty, so it cannot be used alone to
        // tell whether there is something to draw.
        Assert.Equal((MeshTopology.Points, 0, -1, 0), (sub.Topology, sub.First, sub.Count, sub.IndexCount));

        m.SetUnindexed(MeshTopology.Lines, subMesh: 1, first: 2, count: 6);
        Assert.Equal((2, 6, MeshTopology.Lines), (m.GetSubMesh(1).First, m.GetSubMesh(1).Count, m.GetTopology(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUnindexed(MeshTopology.Points, first: -1));
        // A count of -1 is what the sub-mesh above holds, so -2 is the nearest negative count to
        // be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUnindexed(MeshTopology.Points, count: -2));

        m.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Triangles);
        Assert.False(m.GetSubMesh(0).IsUnindexed);
        // Dropped and taken back, a sub-mesh forgets it was unindexed.
        m.SubMeshCount = 1;
        m.SubMeshCount = 2;
        Assert.False(m.GetSubMesh(1).IsUnindexed);
    }

    [Fact]
    public void AnEmptyIndexListEndsAnUnindexedSubMeshAndARepeatedSetChangesNothing()
    {
        var m = Ring(10);
        int indices = m.IndicesVersion;
        // Ring has already set this state, so the repeat must not raise the index version.
        m.SetUnindexed(MeshTopology.Points);
        Assert.Equal(indices, m.IndicesVersion);

        // Same topology, no indices: the sub-mesh now draws nothing rather than every vertex.
        m.SetIndices(ReadOnlySpan<int>.Empty, MeshTopology.Points);
        Assert.False(m.GetSubMesh(0).IsUnindexed);
        Assert.True(m.IndicesVersion > indices);
    }
}
