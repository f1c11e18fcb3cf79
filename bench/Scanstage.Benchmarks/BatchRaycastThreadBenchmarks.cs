/*
 * Measures how the street-world batch cast scales with thread count: setup loads the world, fills
 * the ray arrays and casts once, then each benchmark call repeats that cast and overwrites the
 * same hits array.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;

namespace Scanstage.Benchmarks;

/// <summary>The batch cast of <see cref="BatchRaycastBenchmarks"/> spread over 1, 2, 4 and 8 threads; figures per ray.</summary>
[MemoryDiagnoser]
public class BatchRaycastThreadBenchmarks
{
    private const int Rays = StreetRays.Count;

    private PhysicsWorld physics = null!;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];
    private readonly RaycastHit[] hits = new RaycastHit[Rays];

    [Params(1, 2, 4, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new HeadlessRunner().Load("street-bench", StreetTestWorld.Build);
        physics = scene.Physics;
        StreetRays.Fill(origins, directions);
        physics.BatchThreads = Threads;
        // An unmeasured first cast, already on the thread count under test, so one-time work it
        // triggers is not charged to the measured calls.
        physics.RaycastBatch(origins, directions, Rays, StreetRays.Reach, hits);
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Batch() => physics.RaycastBatch(origins, directions, Rays, StreetRays.Reach, hits);
}
