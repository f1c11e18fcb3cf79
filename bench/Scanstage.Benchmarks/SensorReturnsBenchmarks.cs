using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;
using Scanstage.Sensors;

namespace Scanstage.Benchmarks;

/// <summary>
/// What the ground truth and the return model cost, per beam: one fixed step (0.02 s, about
/// 52,400 beams of four sub-rays) of a 128-channel sensor in a street-scale world on 8 threads,
/// labels on and off, strongest and dual returns, against the same rays cast bare (no handler,
/// nothing read back).
/// </summary>
[MemoryDiagnoser]
public class SensorReturnsBenchmarks
{
    private const int Beams = 52_429;

    [Params(true, false)]
    public bool Labels { get; set; }

    [Params(ReturnMode.Strongest, ReturnMode.Dual)]
    public ReturnMode Mode { get; set; }

    private SpinningLidar sensor = null!;
    private PhysicsWorld physics = null!;
    private Vector3[] origins = null!;
    private Vector3[] directions = null!;
    private RaycastHit[] hits = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runner = new HeadlessRunner();
        runner.Loop.BatchThreads = 8;
        var scene = runner.Load("returns-bench", s =>
        {
            StreetTestWorld.Build(s);
            var o = s.CreateObject("Lidar");
            o.Transform.Position = new Vector3(0f, 1.9f, 0f);
            sensor = o.AddComponent<SpinningLidar>();
            sensor.groundTruth = Labels;
            sensor.SetProfile(SensorProfiles.Os1x128.With(returnMode: Mode));
        });
        for (int i = 0; i < 10; i++) sensor.Sweep(0.02);
        physics = scene.Physics;
        // The step's rays as the sensor casts them: every sub-ray of the first 410 columns.
        int rays = Beams * SpinningLidar.SubRays;
        origins = new Vector3[rays];
        directions = new Vector3[rays];
        hits = new RaycastHit[rays];
        var p = SensorProfiles.Os1x128;
        for (int i = 0; i < rays; i++)
        {
            int beam = i / SpinningLidar.SubRays;
            origins[i] = new Vector3(0f, 1.9f, 0f);
            directions[i] = sensor.LocalDirection(beam / p.Channels % p.Columns, beam % p.Channels);
        }
    }

    [Benchmark(OperationsPerInvoke = Beams)]
    public void SensorStepPerBeam() => sensor.Sweep(0.02);

    [Benchmark(OperationsPerInvoke = Beams)]
    public int BareCastsPerBeam() => physics.RaycastBatch(origins, directions, origins.Length, 120f, hits);
}
