using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Most threads a batch is spread over.</summary>
    public const int MaxBatchThreads = 64;

    /// <summary>Most threads a batch uses unless told otherwise: past that, casts gain little and take cores from the rest.</summary>
    public const int DefaultBatchThreadCap = 8;

    /// <summary>Rays a thread takes at a time: small enough to balance, large enough that claiming is rare.</summary>
    private const int BatchChunk = 256;

    private int? batchThreads;

    // The batch under way, read by every thread that joins it.
    private readonly Action batchWork;
    private World? batchWorld;
    private Vector3[] batchOrigins = Array.Empty<Vector3>();
    private Vector3[] batchDirections = Array.Empty<Vector3>();
    private RaycastHit[] batchHits = Array.Empty<RaycastHit>();
    private IRaycastChunkHandler? batchHandler;
    private DynamicTree.RayCastFilterPre? batchFilter;
    private int batchCount;
    private int batchMask;
    private float batchMaxDistance;
    private int batchNextChunk;
    private int batchHitCount;

    /// <summary>One fewer than the cores, at least one and at most <see cref="DefaultBatchThreadCap"/>.</summary>
    public static int DefaultBatchThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, DefaultBatchThreadCap);

    /// <summary>
    /// Threads a batch cast is spread over, the caller included: set here, else the loop's
    /// <see cref="Scenes.GameLoop.BatchThreads"/>. One casts everything on the calling thread.
    /// </summary>
    public int BatchThreads
    {
        get => Math.Clamp(batchThreads ?? scene.Loop.BatchThreads, 1, MaxBatchThreads);
        set => batchThreads = Math.Clamp(value, 1, MaxBatchThreads);
    }

    /// <summary>
    /// Casts <paramref name="count"/> rays at once into <paramref name="hits"/>: ray i from
    /// origins[i] along directions[i] (normalised here), at most <paramref name="maxDistance"/>
    /// long. The world is brought in line once, then chunks are cast on up to
    /// <see cref="BatchThreads"/> threads; each ray's result is what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>
    /// would give, whatever the thread count. A miss (or a ray with a broken origin or direction)
    /// leaves a default record, its collider null. Nothing may change the scene while this runs;
    /// <paramref name="handler"/>, if given, may fill each chunk's rays just before it is cast
    /// and sees its results right after, on the thread that cast it.
    /// </summary>
    /// <returns>The number of rays that hit.</returns>
    public int RaycastBatch(Vector3[] origins, Vector3[] directions, int count, float maxDistance, RaycastHit[] hits,
        int layerMask = DefaultRaycastLayers, IRaycastChunkHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(origins);
        ArgumentNullException.ThrowIfNull(directions);
        ArgumentNullException.ThrowIfNull(hits);
        if (count < 0 || count > origins.Length || count > directions.Length || count > hits.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, "The batch is longer than one of its arrays.");
        if (count == 0) return 0;

        if (world is null || colliders.Count == 0 || !(maxDistance >= 0f))
        {
            handler?.PrepareChunk(0, count);
            Array.Clear(hits, 0, count);
            handler?.OnChunkCast(0, count);
            return 0;
        }

        SyncIfStale();
        batchFilter = AnyRejected(layerMask) ? preFilter : null;
        batchWorld = world;
        batchOrigins = origins;
        batchDirections = directions;
        batchHits = hits;
        batchHandler = handler;
        batchCount = count;
        batchMask = layerMask;
        batchMaxDistance = maxDistance;
        batchNextChunk = 0;
        batchHitCount = 0;

        int chunks = (count + BatchChunk - 1) / BatchChunk;
        int threads = Math.Min(BatchThreads, chunks);
        try
        {
            if (threads <= 1) batchWork();
            else
            {
                scene.Loop.RaycastHelpers(BatchThreads - 1).Run(batchWork, threads - 1);
            }
            return batchHitCount;
        }
        finally
        {
            // Drop the caller's arrays so the world does not keep them alive.
            batchWorld = null;
            batchOrigins = Array.Empty<Vector3>();
            batchDirections = Array.Empty<Vector3>();
            batchHits = Array.Empty<RaycastHit>();
            batchHandler = null;
            batchFilter = null;
        }
    }

    /// <summary>
    /// Casts one more ray with the batch's world, layers and reach, from inside a handler's
    /// <see cref="IRaycastChunkHandler.OnChunkCast"/> on the thread that runs it: to follow a ray
    /// on past something it passes through (<paramref name="ignore"/>). False outside a batch.
    /// </summary>
    public bool CastWithinBatch(Vector3 origin, Vector3 direction, float maxDistance, Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        var jitter = batchWorld;
        float length = direction.Length();
        if (jitter is null || !(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f)) return false;
        castIgnore = ignore;
        try
        {
            return CastSynced(jitter, origin, direction / length, Math.Min(maxDistance, batchMaxDistance),
                ignore is null ? batchFilter : preFilter, out hit);
        }
        finally
        {
            castIgnore = null;
        }
    }

    /// <summary>One thread's share of a batch: chunks are claimed until none is left.</summary>
    private void CastBatchChunks()
    {
        var jitter = batchWorld!;
        var origins = batchOrigins;
        var directions = batchDirections;
        var hits = batchHits;
        var handler = batchHandler;
        var filter = batchFilter;
        int count = batchCount;
        float maxDistance = batchMaxDistance;
        castLayerMask = batchMask;
        castIgnore = null;
        int found = 0;
        while (true)
        {
            int start = (Interlocked.Increment(ref batchNextChunk) - 1) * BatchChunk;
            if (start >= count) break;
            int end = Math.Min(count, start + BatchChunk);
            handler?.PrepareChunk(start, end - start);
            for (int i = start; i < end; i++)
            {
                var origin = origins[i];
                var direction = directions[i];
                float length = direction.Length();
                if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z))
                {
                    hits[i] = default;
                    continue;
                }
                if (CastSynced(jitter, origin, direction / length, maxDistance, filter, out hits[i])) found++;
            }
            handler?.OnChunkCast(start, end - start);
        }
        Interlocked.Add(ref batchHitCount, found);
    }

    /// <summary>
    /// Whether the filter would turn any registered collider away for this mask; when none, the
    /// batch skips it on every candidate (same hits, a few percent less work per ray).
    /// </summary>
    private bool AnyRejected(int layerMask)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) return true;
            if (c.isTrigger && !QueriesHitTriggers) return true;
            if (c.State != LifeState.Enabled) return true;
        }
        return false;
    }
}
