using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Benchmarks;

/// <summary>
/// Writing one frame's share of a ring cloud in place: a sixth of an OS1-64-sized revolution
/// (655,360 points) per call, wrapping round the ring, as a sensor's cloud is fed at 60 frames
/// per second. Expected: a copy's cost and 0 B.
/// </summary>
[MemoryDiagnoser]
public class MeshVertexRangeBenchmarks
{
    private const int Points = 655_360;
    private const int PerFrame = Points / 6;

    private readonly Mesh mesh = new("ring");
    private readonly Vector3[] positions = new Vector3[PerFrame];
    private readonly Color[] colors = new Color[PerFrame];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        mesh.SetVertices(new Vector3[Points]);
        mesh.SetColors(new Color[Points]);
        mesh.SetUnindexed(MeshTopology.Points);
        for (int i = 0; i < PerFrame; i++)
        {
            positions[i] = new Vector3(i, 1f, 2f);
            colors[i] = new Color(0.5f, 0.5f, 0.5f);
        }
    }

    [Benchmark]
    public int WriteAFramesRange()
    {
        int count = Math.Min(PerFrame, Points - next);
        mesh.SetVertexRange(next, positions.AsSpan(0, count), colors.AsSpan(0, count));
        next = (next + count) % Points;
        // The renderer takes the ranges every frame.
        int ranges = mesh.DirtyRangeCount;
        mesh.ClearDirtyRanges();
        return ranges;
    }
}
