/*
 * Measures single ray casts in two worlds, one of alternating boxes and spheres and one of eight
 * objects sharing a sphere mesh. Setup builds both, computes one fan of directions and syncs both
 * worlds' transforms. The benchmarks then send that same fan through Sweep, which casts from a
 * fixed origin and counts the hits. One of them first turns a separate object, so its sweep starts
 * with a changed transform.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;

namespace Scanstage.Benchmarks;

/// <summary>
/// One scanner sweep's worth of rays (150, at most 10 units) against about 100 colliders placed
/// around the origin; figures are per ray.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks
{
    private const int Rays = 150;
    private const float MaxDistance = 10f;

    private readonly Vector3[] directions = new Vector3[Rays];
    private PhysicsWorld physics = null!;
    private PhysicsWorld meshPhysics = null!;
    private Transform spinner = null!;
    private float yaw;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same layout on each run; the draws are taken in order, so
        // adding or removing one shifts everything placed after it.
        var random = new Random(7);
        var scene = new HeadlessRunner().Load("boxes-and-spheres", s =>
        {
            for (int i = 0; i < 100; i++)
            {
                var o = s.CreateObject("prop" + i);
                float angle = (float)(random.NextDouble() * Math.Tau);
                // Centres lie 2 to 9 units out horizontally, inside the 10-unit reach, and their
                // heights of -0.5 to 1.5 are centred on the rays' origin at 0.5.
                float distance = 2f + (float)random.NextDouble() * 7f;
                o.Transform.Position = new Vector3(MathF.Cos(angle) * distance, (float)random.NextDouble() * 2f - 0.5f, MathF.Sin(angle) * distance);
                o.Transform.Rotation = Euler.ToQuaternion((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, 0f);
                if (i % 2 == 0) o.AddComponent<BoxCollider>().size = new Vector3(0.3f + (float)random.NextDouble());
                else o.AddComponent<SphereCollider>().radius = 0.2f + (float)random.NextDouble() * 0.5f;
            }
            // Carries no collider, so turning it changes a transform without altering what the
            // rays can hit.
            spinner = s.CreateObject("spinner").Transform;
        });
        physics = scene.Physics;

        var meshScene = new HeadlessRunner().Load("meshes", s =>
        {
            var sphere = PrimitiveMeshes.Sphere(1.5f);
            for (int i = 0; i < 8; i++)
            {
                var o = s.CreateObject("mesh" + i);
                float angle = i * MathF.Tau / 8f;
                o.Transform.Position = new Vector3(MathF.Cos(angle) * 5f, 0.5f, MathF.Sin(angle) * 5f);
                o.AddComponent<MeshFilter>().sharedMesh = sphere;
                o.AddComponent<MeshCollider>();
            }
        });
        meshPhysics = meshScene.Physics;

        // A fan from 30° down to 15° up, turned a little per ray so the sweep covers every side.
        for (int i = 0; i < Rays; i++)
        {
            // Dividing by Rays - 1 makes the last ray land on the upper end: ray 0 gives -30°, ray
            // 149 gives -30 + 45 = 15°.
            float pitch = (-30f + 45f * i / (Rays - 1)) * MathF.PI / 180f;
            // 2.4 radians is about 137.5°, so neighbouring rays face different sides and the 150
            // rays make about 57 turns.
            float heading = i * 2.4f;
            directions[i] = new Vector3(MathF.Cos(pitch) * MathF.Sin(heading), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(heading));
        }
        // Syncing here keeps the setup's own transform changes out of the first measured cast.
        physics.SyncTransforms();
        meshPhysics.SyncTransforms();
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int BoxesAndSpheres() => Sweep(physics);

    /// <summary>What a turning scanner costs: a transform changed, so the first cast re-checks every collider.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int BoxesAndSpheresAfterATransformChange()
    {
        // Accumulates across calls, so the rotation written differs from the one already set.
        yaw += 2f;
        spinner.LocalRotation = Euler.ToQuaternion(0f, yaw, 0f);
        return Sweep(physics);
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int TriangleMeshes() => Sweep(meshPhysics);

    private int Sweep(PhysicsWorld world)
    {
        int hits = 0;
        var origin = new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < Rays; i++)
            if (world.Raycast(origin, directions[i], out _, MaxDistance, PhysicsWorld.DefaultRaycastLayers)) hits++;
        return hits;
    }
}
