using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;
using Scanstage.Lidar;

namespace Scanstage.Benchmarks;

/// <summary>
/// One scanner physics step (turn, 150 casts of at most 10 units, one sweep filed) against about
/// 100 colliders, beside the same 150 rays cast straight into the physics tree of the same world.
/// The scanner cycles through its 72 yaws; the bare casts cycle through the rays recorded at them.
/// </summary>
[MemoryDiagnoser]
public class LidarScannerBenchmarks
{
    private const int Channels = Scanner.laserChannels;
    private const int Yaws = 72;

    private Scanner scanner = null!;
    private PhysicsWorld physics = null!;
    private readonly Vector3[] origins = new Vector3[Yaws * Channels];
    private readonly Vector3[] directions = new Vector3[Yaws * Channels];
    private int yaw;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var runner = new HeadlessRunner();
        var scene = runner.Load("lidar-bench", s =>
        {
            for (int i = 0; i < 100; i++)
            {
                var o = s.CreateObject("prop" + i);
                float angle = (float)(random.NextDouble() * Math.Tau);
                float distance = 2f + (float)random.NextDouble() * 7f;
                o.Transform.Position = new Vector3(MathF.Cos(angle) * distance, (float)random.NextDouble() * 2f - 0.5f, MathF.Sin(angle) * distance);
                o.Transform.Rotation = Euler.ToQuaternion((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, 0f);
                if (i % 2 == 0) o.AddComponent<BoxCollider>().size = new Vector3(0.3f + (float)random.NextDouble());
                else o.AddComponent<SphereCollider>().radius = 0.2f + (float)random.NextDouble() * 0.5f;
            }
            var beam = s.CreateObject("Beam");
            beam.SetActive(false);
            var head = s.CreateObject("Scanner");
            head.Transform.Position = new Vector3(0f, 1f, 0f);
            head.Transform.Rotation = Euler.ToQuaternion(0f, 0.5f, 0f);
            scanner = head.AddComponent<Scanner>();
            scanner.laserLineTemplate = beam.AddComponent<LaserLine>();
            scanner.rotationFrequency = 5f;
        });

        // A full turn first, so every key exists and later sweeps only replace.
        runner.StepFixed(Yaws);
        for (int y = 0; y < Yaws; y++)
        {
            scanner.Sweep();
            for (int c = 0; c < Channels; c++)
            {
                var t = scanner.Transform.GetChild(c);
                var o = t.Position;
                var d = Vector3.Normalize(t.Forward);
                origins[y * Channels + c] = o;
                directions[y * Channels + c] = d;
            }
        }
        scene.Physics.SyncTransforms();
        physics = scene.Physics;
    }

    [Benchmark(OperationsPerInvoke = Channels)]
    public void ScannerStep() => scanner.Sweep();

    /// <summary>The same rays through the engine's ray cast (layer and trigger filter), for the breakdown.</summary>
    [Benchmark(OperationsPerInvoke = Channels)]
    public int EngineCasts()
    {
        int hits = 0;
        int first = NextYaw() * Channels;
        for (int i = first; i < first + Channels; i++)
        {
            if (physics.Raycast(origins[i], directions[i], out _, LaserLine.laserMaxLength))
                hits++;
        }
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Channels)]
    public int BareJitterCasts()
    {
        int hits = 0;
        int first = NextYaw() * Channels;
        for (int i = first; i < first + Channels; i++)
            if (physics.CastBare(origins[i], directions[i], LaserLine.laserMaxLength))
                hits++;
        return hits;
    }

    private int NextYaw()
    {
        int y = yaw;
        yaw = y == Yaws - 1 ? 0 : y + 1;
        return y;
    }
}
