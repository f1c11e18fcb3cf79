using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.LinearMath;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Sensors;

namespace Scanstage.Benchmarks;

/// <summary>
/// One revolution's worth of a 128-channel sensor's rays (2,048 × 128, 120 m) from 1.9 m above a
/// street-scale world: the batch cast on 1, 2, 4 and 8 threads, beside the same rays cast one by
/// one through the engine and straight into the Jitter2 tree. Figures are per ray.
/// </summary>
[MemoryDiagnoser]
public class BatchRaycastBenchmarks
{
    protected virtual int Threads => 1;

    private const int Rays = 2048 * 128;
    private const float Reach = 120f;

    private PhysicsWorld physics = null!;
    private World world = null!;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];
    private readonly JVector[] jOrigins = new JVector[Rays];
    private readonly JVector[] jDirections = new JVector[Rays];
    private readonly RaycastHit[] hits = new RaycastHit[Rays];

    [GlobalSetup]
    public void Setup()
    {
        var scene = new HeadlessRunner().Load("street-bench", StreetTestWorld.Build);
        physics = scene.Physics;
        world = (World)typeof(PhysicsWorld).GetField("world", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(physics)!;
        var elevations = SensorProfiles.Os1_128.Elevations;
        var origin = new Vector3(0f, 1.9f, 0f);
        for (int j = 0; j < 2048; j++)
        {
            double a = 2 * Math.PI * j / 2048;
            for (int c = 0; c < 128; c++)
            {
                double e = elevations[c] * Math.PI / 180;
                var d = new Vector3((float)(Math.Sin(a) * Math.Cos(e)), (float)Math.Sin(e), (float)(Math.Cos(a) * Math.Cos(e)));
                int i = j * 128 + c;
                origins[i] = origin;
                directions[i] = d;
                jOrigins[i] = new JVector(origin.X, origin.Y, origin.Z);
                jDirections[i] = new JVector(d.X, d.Y, d.Z);
            }
        }
        physics.SyncTransforms();
        physics.BatchThreads = Threads;
        physics.RaycastBatch(origins, directions, Rays, Reach, hits);
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public virtual int Batch() => physics.RaycastBatch(origins, directions, Rays, Reach, hits);

    /// <summary>The same rays, one engine cast each (sync check, layer and trigger filter), on one thread.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int EngineCasts()
    {
        int found = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(origins[i], directions[i], out hits[i], Reach)) found++;
        return found;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int BareJitterCasts()
    {
        int found = 0;
        var tree = world.DynamicTree;
        for (int i = 0; i < Rays; i++)
            if (tree.RayCast(jOrigins[i], jDirections[i], Reach, null, null, out _, out _, out float _)) found++;
        return found;
    }
}
