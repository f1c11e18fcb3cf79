/*
 * Holds batched raycasts to the results of single casts, whatever number of threads shares the
 * work. AddBoxes and Rays produce repeatable scenes and rays, so a batch can be compared with a
 * loop of single casts hit by hit. Two chunk handlers watch the batch from inside: ChunkLog counts
 * how often each ray is reported, and CastingThreads collects the threads that did the casting.
 * The remaining tests cover filtering, allocation, argument checks and the limits on the thread
 * count.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Physics;

public class PhysicsWorldBatchRaycastTests
{
    /// <summary>
    /// Counts the reports for each ray index, so that a skipped ray shows as 0 and one cast twice
    /// shows as 2.
    /// </summary>
    private sealed class ChunkLog : IRaycastChunkHandler
    {
        public readonly int[] Seen;
        public ChunkLog(int count) => Seen = new int[count];
        public void OnChunkCast(int start, int count)
        {
            // Chunks may be reported from several threads at once; a plain increment could lose a
            // count if two of them overlapped on an index.
            for (int i = start; i < start + count; i++) Interlocked.Increment(ref Seen[i]);
        }
    }

    private static Scene Boxes(out HeadlessRunner runner)
    {
        runner = new HeadlessRunner();
        var scene = runner.Load("batch", AddBoxes);
        runner.Step();
        return scene;
    }

    private static void AddBoxes(Scene s)
    {
        // The constant seed gives each load the same boxes. Centres lie at least 3 units out
        // horizontally and half sizes stay near 1.25 at most, so the rays' shared origin is
        // outside every box.
        var random = new RandomSource(3);
        for (int i = 0; i < 60; i++)
        {
            var o = s.CreateObject("box" + i);
            float angle = random.Range(0f, MathF.Tau);
            float d = 3f + random.Value * 20f;
            o.Transform.Position = new Vector3(MathF.Cos(angle) * d, random.Value * 4f - 2f, MathF.Sin(angle) * d);
            o.AddComponent<BoxCollider>().size = new Vector3(0.5f + random.Value * 2f);
        }
    }

    /// <summary>
    /// Fans rays out from one point: pitch sweeps −0.4 to 0.4 radians every 97 rays while heading
    /// keeps turning, about ten full circles for 5000 rays. The count must be at least 7, because
    /// entries 5 and 6 are overwritten below.
    /// </summary>
    private static (Vector3[] origins, Vector3[] directions) Rays(int count)
    {
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float pitch = -0.4f + 0.8f * (i % 97) / 96f;
            float heading = i * 0.0131f;
            origins[i] = new Vector3(0f, 0.2f, 0f);
            // Not unit length on purpose: the batch normalises as the single cast does.
            directions[i] = 3f * new Vector3(MathF.Cos(pitch) * MathF.Sin(heading), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(heading));
        }
        // Two unusable rays, one without a direction and one without a real origin, sit among good
        // ones to show that they miss and leave their neighbours' results alone.
        directions[5] = Vector3.Zero;
        origins[6] = new Vector3(float.NaN);
        return (origins, directions);
    }

    [Fact]
    public void SerialAndParallelBatchesGiveTheSingleCastsHitsExactly()
    {
        var scene = Boxes(out _);
        const int count = 5000;
        var (origins, directions) = Rays(count);

        var expected = new RaycastHit[count];
        int expectedHits = 0;
        for (int i = 0; i < count; i++)
            if (scene.Physics.Raycast(origins[i], directions[i], out expected[i], 40f)) expectedHits++;
        // Demands between 500 and 4990 hits, so the comparison below can't pass on a scene where
        // nearly everything hits or nearly everything misses.
        Assert.InRange(expectedHits, count / 10, count - 10);

        foreach (int threads in new[] { 1, 2, 4, 8 })
        {
            scene.Physics.BatchThreads = threads;
            var hits = new RaycastHit[count];
            var log = new ChunkLog(count);
            int found = scene.Physics.RaycastBatch(origins, directions, count, 40f, hits, PhysicsWorld.DefaultRaycastLayers, log);

            Assert.Equal(expectedHits, found);
            // Compares whole hits without a tolerance, misses included, so a thread count that
            // changed even the last bit of a distance would fail.
            Assert.Equal(expected, hits);
            Assert.All(log.Seen, n => Assert.Equal(1, n));
        }
        Assert.Null(expected[5].Collider);
        Assert.Null(expected[6].Collider);
    }

    [Fact]
    public void BatchPassesThroughIgnoredLayersAndTriggersLikeTheSingleCast()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("filtered", s =>
        {
            var hidden = s.CreateObject("Hidden");
            hidden.Layer = SceneObject.IgnoreRaycastLayer;
            hidden.Transform.Position = new Vector3(0f, 0f, 2f);
            hidden.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.5f);
            var trigger = s.CreateObject("Trigger");
            trigger.Transform.Position = new Vector3(0f, 0f, 4f);
            var t = trigger.AddComponent<BoxCollider>();
            t.size = new Vector3(4f, 4f, 0.5f);
            t.isTrigger = true;
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 6f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.5f);
        });
        runner.Step();
        scene.Physics.QueriesHitTriggers = false;
        var origins = new Vector3[3];
        var directions = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var hits = new RaycastHit[3];

        scene.Physics.RaycastBatch(origins, directions, 3, 20f, hits);
        Assert.Equal("Wall", hits[0].Collider.Name);
        // The wall's near face is at 6 − 0.25 = 5.75; the two nearer boxes were passed over, one
        // for its layer and one for being a trigger.
        Assert.Equal(5.75f, hits[0].Distance, 4);

        scene.Physics.QueriesHitTriggers = true;
        scene.Physics.RaycastBatch(origins, directions, 3, 20f, hits, PhysicsWorld.AllLayers);
        // With all layers allowed, the hidden box at z = 2 is nearer than both the trigger and the
        // wall.
        Assert.Equal("Hidden", hits[0].Collider.Name);
    }

    [Fact]
    public void BatchAllocatesNothingOnceWarm()
    {
        var scene = Boxes(out _);
        const int count = 4096;
        var (origins, directions) = Rays(count);
        var hits = new RaycastHit[count];
        scene.Physics.BatchThreads = 4;
        // The first batch is left out of the measurement, so that one-time setup such as buffers
        // and helper threads isn't counted. The counter covers the calling thread only.
        scene.Physics.RaycastBatch(origins, directions, count, 40f, hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) scene.Physics.RaycastBatch(origins, directions, count, 40f, hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class CastingThreads : IRaycastChunkHandler
    {
        /// <summary>
        /// Keyed by the Thread object rather than its id, since an id can be reused after a thread
        /// ends and would hide a replacement.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentDictionary<Thread, bool> Seen = new();
        public void OnChunkCast(int start, int count) => Seen.TryAdd(Thread.CurrentThread, true);
    }

    [Fact]
    public void EverySceneTheLoopLoadsCastsOnTheSameHelperThreads()
    {
        // Threads started and ended with each scene cost a switch its time and left the runtime
        // holding every ended thread's object until its own sweep.
        var runner = new HeadlessRunner();
        // Set on the loop rather than on a world, so that it carries over to each of the 20 scenes
        // loaded below.
        runner.Loop.BatchThreads = 4;
        const int count = 8192;
        var (origins, directions) = Rays(count);
        var hits = new RaycastHit[count];
        var threads = new CastingThreads();
        for (int load = 0; load < 20; load++)
        {
            var scene = runner.Load("batch", AddBoxes);
            runner.Step();
            for (int i = 0; i < 3; i++) scene.Physics.RaycastBatch(origins, directions, count, 40f, hits, PhysicsWorld.DefaultRaycastLayers, threads);
        }
        // At least 2 shows that the work was really shared; at most 4 over 20 loads shows that the
        // threads were kept, since fresh helpers for each scene would push the count higher.
        Assert.InRange(threads.Seen.Count, 2, 4);
    }

    [Fact]
    public void BatchLongerThanItsArraysIsRefusedAndAnEmptyWorldMissesEverything()
    {
        var scene = Boxes(out _);
        var hits = new RaycastHit[4];
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            scene.Physics.RaycastBatch(new Vector3[8], new Vector3[8], 8, 10f, hits));

        var empty = new HeadlessRunner().Load("empty", _ => { });
        // Leaves a stale value in the array, so the last assertion proves that a miss overwrites
        // its slot instead of skipping it.
        hits[0].Distance = 5f;
        Assert.Equal(0, empty.Physics.RaycastBatch(new Vector3[4], new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, 4, 10f, hits));
        Assert.Equal(default, hits[0]);
    }

    [Fact]
    public void ThreadCountFollowsTheLoopUnlessTheWorldSetsItAndStaysWithinBounds()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("threads", _ => { });
        // Changed after the scene was loaded, so the world must look the value up rather than copy
        // it at load. Once the world has its own value, that one wins, held between 1 and
        // MaxBatchThreads.
        runner.Loop.BatchThreads = 3;
        Assert.Equal(3, scene.Physics.BatchThreads);
        scene.Physics.BatchThreads = 50;
        Assert.Equal(50, scene.Physics.BatchThreads);
        scene.Physics.BatchThreads = 500;
        Assert.Equal(PhysicsWorld.MaxBatchThreads, scene.Physics.BatchThreads);
        scene.Physics.BatchThreads = 0;
        Assert.Equal(1, scene.Physics.BatchThreads);
        Assert.InRange(PhysicsWorld.DefaultBatchThreads, 1, PhysicsWorld.DefaultBatchThreadCap);
    }
}
