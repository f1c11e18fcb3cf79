/*
 * Exercises a growing polyline: how vertices become line-segment indices, how the buffer doubles
 * up to a cap, and when the mesh is rewritten. Each test obtains its own line from a shared
 * helper, drives it through public calls or its count field, then reads capacity, count and mesh
 * contents. The mesh's write counter is the evidence that a call did not rebuild. Vertices count
 * once the line has been initialized, so the helper does that unless a test asks otherwise.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Wire;

namespace Scanstage.Tests.Wire;

public class WireLineTests
{
    /// <summary>
    /// The object's position is set before the component is added, and Initialize runs after the
    /// load has finished. Passing initialize: false leaves the line as creation made it.
    /// </summary>
    private static WireLine Make(Vector3 position = default, bool initialize = true)
    {
        var runner = new HeadlessRunner();
        WireLine? line = null;
        runner.Load("t", s =>
        {
            var o = s.CreateObject("line");
            o.Transform.Position = position;
            line = o.AddComponent<WireLine>();
        });
        if (initialize) line!.Initialize();
        return line!;
    }

    [Fact]
    public void CreationBuildsAnEmptyMesh()
    {
        var line = Make(initialize: false);
        Assert.Equal(0, line.Mesh.VertexCount);
        Assert.Equal(0, line.Mesh.GetIndices(0).Length);
    }

    /// <summary>
    /// Three vertices have grown the buffer to 4 by the time Initialize runs again. It resets the
    /// line's own state while the write count stays put, so the mesh keeps its old contents until
    /// the next AddVertex.
    /// </summary>
    [Fact]
    public void InitializeEmptiesTheLineWithoutRebuilding()
    {
        var line = Make();
        line.AddVertex(Vector3.One);
        line.AddVertex(Vector3.One);
        line.AddVertex(Vector3.One);
        int version = line.Mesh.WriteCount;

        line.Initialize();
        Assert.Equal(WireLine.initCapacity, line.Capacity);
        Assert.Equal(0, line.VertexCount);
        Assert.Equal(version, line.Mesh.WriteCount);
    }

    /// <summary>
    /// Indices come in pairs, so n vertices give 2 × (n − 1) of them. Five vertices outgrow
    /// capacities 2 and 4, land in 8, and yield four segments with eight indices.
    /// </summary>
    [Theory]
    [InlineData(1, 2, new int[0])]
    [InlineData(2, 2, new[] { 0, 1 })]
    [InlineData(3, 4, new[] { 0, 1, 1, 2 })]
    [InlineData(5, 8, new[] { 0, 1, 1, 2, 2, 3, 3, 4 })]
    public void CapacityDoublesAndEachVertexJoinsTheNext(int count, int capacity, int[] expected)
    {
        var line = Make();
        for (int i = 0; i < count; i++) line.AddVertex(new Vector3(i, 0, 0));

        Assert.Equal(capacity, line.Capacity);
        Assert.Equal(count, line.VertexCount);
        Assert.Equal(expected, line.Mesh.GetIndices(0).ToArray());
        // The whole buffer goes to the mesh; the spare tail waits at the origin.
        Assert.Equal(capacity, line.Mesh.VertexCount);
        for (int i = count; i < capacity; i++) Assert.Equal(Vector3.Zero, line.Mesh.Vertices[i]);
    }

    [Fact]
    public void GrowthStopsAtTheLimitAndDropsTheNextVertex()
    {
        var line = Make();
        var seen = new List<int> { line.Capacity };
        // Fourteen doublings take 2 to 32768, and the fifteenth is cut to 65000 because 65536
        // would pass the limit. The last five calls change nothing, so they add no entry to seen.
        for (int i = 0; i < 20; i++)
        {
            line.Grow();
            if (line.Capacity != seen[^1]) seen.Add(line.Capacity);
        }
        var expected = new List<int>();
        for (int c = 2; c < 65000; c *= 2) expected.Add(c);
        expected.Add(65000);
        Assert.Equal(expected, seen);

        // Filling 65000 vertices one build at a time takes minutes; start one short of full.
        line.vertexCount = WireLine.capacityLimit - 1;
        // The first vertex takes the last slot, 64999. The second finds the buffer full and is
        // dropped, leaving (1, 2, 3) in place and 2 × 64999 indices for 65000 vertices.
        line.AddVertex(new Vector3(1, 2, 3));
        line.AddVertex(new Vector3(4, 5, 6));

        Assert.Equal(65000, line.Capacity);
        Assert.Equal(65000, line.VertexCount);
        Assert.Equal(65000, line.Mesh.VertexCount);
        Assert.Equal(2 * 64999, line.Mesh.GetIndices(0).Length);
        Assert.Equal(new Vector3(1, 2, 3), line.Mesh.Vertices[64999]);
    }

    [Fact]
    public void WorldSpacePositionsAreStoredLocally()
    {
        var line = Make(new Vector3(10, 0, 0));
        // With the object at x = 10, a world x of 11 is stored as 1, because the mesh is expressed
        // in the object's own space.
        line.UseWorldSpace = true;
        line.AddVertex(new Vector3(11, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), line.Mesh.Vertices[0]);

        // Switching the flag converts nothing already stored.
        line.UseWorldSpace = false;
        line.AddVertex(new Vector3(11, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), line.Mesh.Vertices[0]);
        Assert.Equal(new Vector3(11, 0, 0), line.Mesh.Vertices[1]);
    }

    [Fact]
    public void SetPositionWaitsForTheNextBuildAndIgnoresUnusedIndices()
    {
        var line = Make();
        line.AddVertex(Vector3.Zero);
        line.AddVertex(Vector3.One);
        int version = line.Mesh.WriteCount;

        // Index 1 is in use, so its new value is kept but not yet sent to the mesh. Index 2 equals
        // the vertex count and −1 is negative, so both are ignored without an exception.
        line.SetPosition(1, new Vector3(5, 5, 5));
        line.SetPosition(2, new Vector3(9, 9, 9));
        line.SetPosition(-1, new Vector3(9, 9, 9));
        Assert.Equal(version, line.Mesh.WriteCount);
        Assert.Equal(Vector3.One, line.Mesh.Vertices[1]);

        // Adding a vertex sends the whole buffer, which carries the pending (5, 5, 5) along.
        // Capacity is now 4, and slot 3 still at zero shows that the ignored writes left no trace.
        line.AddVertex(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(5, 5, 5), line.Mesh.Vertices[1]);
        Assert.Equal(Vector3.Zero, line.Mesh.Vertices[3]);
    }

    /// <summary>
    /// Two early calls produce a single warning, so a caller adding vertices each frame does not
    /// flood the log.
    /// </summary>
    [Fact]
    public void VertexBeforeInitializeIsDroppedWithOneLogLine()
    {
        var line = Make(initialize: false);
        line.AddVertex(Vector3.One);
        line.AddVertex(Vector3.One);

        Assert.Equal(0, line.VertexCount);
        Assert.Equal(0, line.Mesh.VertexCount);
        Assert.Single(line.Scene.Log.Lines, l => l.Text.Contains("before Initialize"));
    }
}
