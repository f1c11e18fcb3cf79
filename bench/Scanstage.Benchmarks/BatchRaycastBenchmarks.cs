using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;

namespace Scanstage.Benchmarks;

/// <summary>
/// One revolution's worth of a 128-channel sensor's rays (2,048 × 128, 120 m) from 1.9 m above a
/// street-scale world on one thread: the batch cast beside the same rays cast one by one through
/// the engine and straight into the physics tree. Figures are per ray.
/// </summary>
[MemoryDiagnoser]
public class BatchRaycastBenchmarks
{
    private const int Rays = StreetRays.Count;

    private PhysicsWorld physics = null!;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];
    private readonly RaycastHit[] hits = new RaycastHit[Rays];

    [GlobalSetup]
    public void Setup()
    {
        var scene = new HeadlessRunner().Load("street-bench", StreetTestWorld.Build);
        physics = scene.Physics;
        StreetRays.Fill(origins, directions);
        physics.SyncTransforms();
        physics.BatchThreads = 1;
        physics.RaycastBatch(origins, directions, Rays, StreetRays.Reach, hits);
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Batch() => physics.RaycastBatch(origins, directions, Rays, StreetRays.Reach, hits);

    /// <summary>The same rays, one engine cast each (sync check, layer and trigger filter).</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int EngineCasts()
    {
        int found = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(origins[i], directions[i], out hits[i], StreetRays.Reach)) found++;
        return found;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int BareJitterCasts()
    {
        int found = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.CastBare(origins[i], directions[i], StreetRays.Reach)) found++;
        return found;
    }
}
