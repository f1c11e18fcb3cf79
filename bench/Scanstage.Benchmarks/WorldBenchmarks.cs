using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Worlds;

namespace Scanstage.Benchmarks;

/// <summary>
/// A glTF world of <see cref="SiteWorld.Triangles"/> triangles (1,000,000): reading the .glb and
/// building its objects and colliders; then one fixed step (0.02 s) of an OS1-128 on 8 threads
/// in it, 2 m over the terrain among the buildings, against the same sensor and step on the
/// Street scene's vehicle.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private string path = "";
    private WorldModel model = null!;
    private SpinningLidar inWorld = null!;
    private SpinningLidar inStreet = null!;

    [GlobalSetup]
    public void Setup()
    {
        path = SiteWorld.Write();
        model = GltfWorldReader.Read(path);
        if (model.Triangles != SiteWorld.Triangles) throw new InvalidOperationException($"the site has {model.Triangles} triangles");

        var world = new HeadlessRunner();
        world.Loop.BatchThreads = 8;
        world.Load("world-bench", s =>
        {
            WorldBuilder.Build(s, model, "World");
            var o = s.CreateObject("Lidar");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            inWorld = o.AddComponent<SpinningLidar>();
            inWorld.SetProfile(SensorProfiles.Os1x128);
        });
        var street = new HeadlessRunner();
        street.Loop.BatchThreads = 8;
        SceneRegistry.RegisterAll(street.Loop.Scenes);
        street.Load(SceneRegistry.Street);
        var rig = street.Scene!.FindComponent<SensorRig>()!;
        rig.SetProfile(SensorProfiles.Os1x128);
        inStreet = rig.Sensors[0];
        // Two revolutions: every buffer is sized and every surface known.
        for (int i = 0; i < 10; i++)
        {
            inWorld.Sweep(0.02);
            inStreet.Sweep(0.02);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GltfWorlds.Delete(path);

    [Benchmark(Description = "Load 1,000,000-triangle glb (read, objects, colliders)")]
    public int LoadSite()
    {
        var runner = new HeadlessRunner();
        int colliders = 0;
        runner.Load("load", s =>
        {
            var built = WorldBuilder.Build(s, GltfWorldReader.Read(path), "World");
            s.Physics.SyncTransforms();
            colliders = built.Colliders;
        });
        return colliders;
    }

    [Benchmark(Description = "OS1-128 step, 8 threads, 1,000,000-triangle world")]
    public void Os1x128StepInWorld() => inWorld.Sweep(0.02);

    [Benchmark(Description = "OS1-128 step, 8 threads, Street")]
    public void Os1x128StepInStreet() => inStreet.Sweep(0.02);
}
