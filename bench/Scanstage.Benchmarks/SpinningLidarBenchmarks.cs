using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Sensors;

namespace Scanstage.Benchmarks;

/// <summary>
/// One fixed step (0.02 s) of a 128-channel sensor at 10 Hz, about 52,400 rays, from a roof
/// height of 1.9 m, cast on 4 threads, returns written in place: in a street-scale world, and
/// in an empty one (what the sensor itself costs beside the casts).
/// </summary>
[MemoryDiagnoser]
public class SpinningLidarBenchmarks
{
    private SpinningLidar street = null!;
    private SpinningLidar empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        street = Sensor(StreetTestWorld.Build);
        empty = Sensor(_ => { });
    }

    private static SpinningLidar Sensor(Action<Scene> world)
    {
        SpinningLidar sensor = null!;
        var runner = new HeadlessRunner();
        runner.Loop.BatchThreads = 4;
        runner.Load("street-bench", s =>
        {
            world(s);
            var o = s.CreateObject("Lidar");
            o.Transform.Position = new Vector3(0f, 1.9f, 0f);
            sensor = o.AddComponent<SpinningLidar>();
            sensor.SetProfile(SensorProfiles.Os1x128);
        });
        // Two revolutions: every buffer is sized and every surface known.
        for (int i = 0; i < 10; i++) sensor.Sweep(0.02);
        return sensor;
    }

    [Benchmark]
    public void Os1x128StepInStreet() => street.Sweep(0.02);

    [Benchmark]
    public void Os1x128StepNothingInReach() => empty.Sweep(0.02);
}
