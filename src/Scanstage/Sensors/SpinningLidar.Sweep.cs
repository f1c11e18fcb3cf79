using System.Numerics;
using System.Runtime.InteropServices;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Sensors;

public sealed partial class SpinningLidar : IRaycastChunkHandler
{
    // The profile, unpacked into what a step reads.
    private int channels;
    private int columns;
    private int raysPerRevolution;
    private double columnSeconds;
    private double revolutionSeconds;
    private double[] firingOffset = Array.Empty<double>();
    private double maxFiringOffset;
    private float[] sinElevation = Array.Empty<float>();
    private float[] cosElevation = Array.Empty<float>();
    private float[] sinAzimuthOffset = Array.Empty<float>();
    private float[] cosAzimuthOffset = Array.Empty<float>();
    private float[] azimuthOffset = Array.Empty<float>();
    private float[] sinColumn = Array.Empty<float>();
    private float[] columnAzimuth = Array.Empty<float>();
    private float[] cosColumn = Array.Empty<float>();
    private float minRange;
    private float maxRange;
    private float rangeNoise;
    private float dropout;
    private float attenuation;
    private ulong stream;

    // Two organized halves: revolution r is written into half r & 1, so the latest complete one
    // stays whole while the next is written in place.
    private LidarPoint[] points = Array.Empty<LidarPoint>();
    private readonly SensorPose[] startPoses = new SensorPose[2];
    private readonly int[] revolutionHits = new int[2];

    // One step's rays, sized for the longest step seen.
    private int rayCapacity;
    private Vector3[] origins = Array.Empty<Vector3>();
    private Vector3[] directions = Array.Empty<Vector3>();
    private RaycastHit[] hits = Array.Empty<RaycastHit>();
    // Which (column, channel) ray i is: listed for staggered channels; for channels that fire
    // together, rays run column by column from stepFirstCast and need no list.
    private long[] rayColumn = Array.Empty<long>();
    private int[] rayChannel = Array.Empty<int>();
    private bool listedRays;
    private long stepFirstCast;

    private readonly SurfaceReflectivity surfaces = new();

    // The step under way, read by the threads that prepare its rays.
    private SensorPose stepBefore;
    private SensorPose stepNow;
    private double stepStart;
    private double stepLength;
    private long stepFirstColumn;
    private Quaternion[] stepRotations = Array.Empty<Quaternion>();

    private double sensorTime;
    private long columnsCompleted;
    private long latestRevolution = -1;
    private SensorPose previousPose;
    private bool hasPreviousPose;
    private long raysCast;
    private long returns;
    private long steps;

    // Figures for the report: the step's wall time over a window, and bytes this thread
    // allocated per warm step.
    private readonly SampleWindow castMs = new(512);
    private long warmSteps;
    private long warmAllocated;
    private long hashedRevolution = -1;
    private ulong revolutionHash;

    private void Prepare()
    {
        var p = profile!;
        channels = p.Channels;
        columns = p.Columns;
        raysPerRevolution = p.RaysPerRevolution;
        columnSeconds = p.ColumnSeconds;
        revolutionSeconds = p.RevolutionSeconds;
        minRange = p.MinRange;
        maxRange = p.MaxRange;
        rangeNoise = p.RangeNoise;
        dropout = p.Dropout;
        attenuation = p.Attenuation;
        stream = RayNoise.Stream(Scene.Random.Seed, string.IsNullOrEmpty(noiseStream) ? Name : noiseStream);

        firingOffset = new double[channels];
        sinElevation = new float[channels];
        cosElevation = new float[channels];
        sinAzimuthOffset = new float[channels];
        cosAzimuthOffset = new float[channels];
        azimuthOffset = new float[channels];
        maxFiringOffset = 0;
        for (int c = 0; c < channels; c++)
        {
            firingOffset[c] = p.FiringOffsets[c];
            maxFiringOffset = Math.Max(maxFiringOffset, firingOffset[c]);
            double e = p.Elevations[c] * Math.PI / 180.0;
            sinElevation[c] = (float)Math.Sin(e);
            cosElevation[c] = (float)Math.Cos(e);
            azimuthOffset[c] = p.AzimuthOffsets[c];
            double a = p.AzimuthOffsets[c] * Math.PI / 180.0;
            sinAzimuthOffset[c] = (float)Math.Sin(a);
            cosAzimuthOffset[c] = (float)Math.Cos(a);
        }
        sinColumn = new float[columns];
        cosColumn = new float[columns];
        columnAzimuth = new float[columns];
        for (int j = 0; j < columns; j++)
        {
            columnAzimuth[j] = (float)(360.0 * j / columns);
            double a = 2.0 * Math.PI * j / columns;
            sinColumn[j] = (float)Math.Sin(a);
            cosColumn[j] = (float)Math.Cos(a);
        }

        points = new LidarPoint[2 * raysPerRevolution];
        Array.Clear(revolutionHits);
        rayCapacity = 0;
        sensorTime = 0;
        columnsCompleted = 0;
        latestRevolution = -1;
        hasPreviousPose = false;
        raysCast = 0;
        returns = 0;
        steps = 0;
        castMs.Clear();
        warmSteps = 0;
        warmAllocated = 0;
        hashedRevolution = -1;
        profileVersion++;
    }

    private void EnsureRayCapacity(double stepSeconds)
    {
        long columnsPerStep = (long)Math.Ceiling(stepSeconds / columnSeconds) + 2;
        int perStep = (int)(columnsPerStep * channels);
        if (perStep <= rayCapacity) return;
        stepRotations = new Quaternion[columnsPerStep + 1];
        rayCapacity = perStep;
        origins = new Vector3[perStep];
        directions = new Vector3[perStep];
        hits = new RaycastHit[perStep];
        rayColumn = new long[perStep];
        rayChannel = new int[perStep];
    }

    /// <summary>
    /// One step of <paramref name="stepSeconds"/>: every ray whose firing time falls in
    /// [t0, t0 + step) is cast from the pose interpolated between the last step's pose and now.
    /// </summary>
    internal void Sweep(double stepSeconds)
    {
        if (!(stepSeconds > 0) || !double.IsFinite(stepSeconds) || profile is null) return;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = TickClock.Now;

        var now = CurrentPose;
        var before = hasPreviousPose ? previousPose : now;
        double t0 = sensorTime, t1 = sensorTime + stepSeconds;
        // A span of at most half a revolution writes each organized slot at most once, so a
        // step longer than that is swept in parts, the pose interpolated at their bounds.
        int parts = (int)Math.Min(1 << 16, Math.Ceiling(stepSeconds / (revolutionSeconds * 0.5)));
        if (parts < 1) parts = 1;
        EnsureRayCapacity(stepSeconds / parts);
        surfaces.Refresh(Scene.Physics);
        for (int k = 0; k < parts; k++)
        {
            double a = k == 0 ? t0 : t0 + stepSeconds * k / parts;
            double b = k == parts - 1 ? t1 : t0 + stepSeconds * (k + 1) / parts;
            var poseA = k == 0 ? before : SensorPose.Lerp(before, now, (float)k / parts);
            var poseB = k == parts - 1 ? now : SensorPose.Lerp(before, now, (float)(k + 1) / parts);
            SweepSpan(a, b, poseA, poseB);
        }

        sensorTime = t1;
        previousPose = now;
        hasPreviousPose = true;
        steps++;

        castMs.Add(TickClock.MillisecondsSince(started));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // The first revolution sizes what a step needs; from then on a step should cost nothing.
        if (latestRevolution >= 0)
        {
            warmSteps++;
            warmAllocated += allocated;
        }
    }

    /// <summary>
    /// Casts every ray whose firing time falls in [<paramref name="t0"/>, <paramref name="t1"/>),
    /// the sensor moving from <paramref name="before"/> to <paramref name="now"/> meanwhile.
    /// </summary>
    private void SweepSpan(double t0, double t1, SensorPose before, SensorPose now)
    {
        stepBefore = before;
        stepNow = now;
        stepStart = t0;
        stepLength = t1 - t0;
        double stepSeconds = t1 - t0;
        // Only which (column, channel) fire in the span is worked out here; where each ray
        // starts and points is filled in by the threads that cast it.
        int n = 0;
        long g = columnsCompleted;
        stepFirstColumn = g;
        listedRays = maxFiringOffset > 0;
        stepFirstCast = -1;
        for (; g * columnSeconds < t1; g++)
        {
            double columnStart = g * columnSeconds;
            long revolution = g / columns;
            int column = (int)(g - revolution * columns);
            float s = (float)Math.Clamp((columnStart - t0) / stepSeconds, 0.0, 1.0);
            // The turn barely changes within a column; the position is interpolated per ray.
            var rotation = Quaternion.Slerp(before.Rotation, now.Rotation, s);
            stepRotations[g - stepFirstColumn] = rotation;
            if (column == 0 && columnStart >= t0)
            {
                int h = (int)(revolution & 1);
                startPoses[h] = new SensorPose(Vector3.Lerp(before.Position, now.Position, s), rotation);
                revolutionHits[h] = 0;
            }
            if (!listedRays)
            {
                // Every channel fires at the column's start.
                if (columnStart < t0) continue;
                if (stepFirstCast < 0) stepFirstCast = g;
                n += channels;
                continue;
            }
            for (int c = 0; c < channels; c++)
            {
                double t = columnStart + firingOffset[c];
                if (t < t0 || t >= t1) continue;
                rayColumn[n] = g;
                rayChannel[n] = c;
                n++;
            }
        }

        if (n > 0) Scene.Physics.RaycastBatch(origins, directions, n, maxRange, hits, layerMask, this);
        raysCast += n;

        // Columns whose last channel has fired are complete; a completed last column completes
        // its revolution.
        while ((columnsCompleted * columnSeconds) + maxFiringOffset < t1)
        {
            long revolution = columnsCompleted / columns;
            if (columnsCompleted - revolution * columns == columns - 1) latestRevolution = revolution;
            columnsCompleted++;
        }
    }

    /// <summary>
    /// Walks the step's rays of one chunk in order: each ray's global column, channel,
    /// revolution and column within it, without a division per ray where channels fire together.
    /// </summary>
    private struct RayCursor
    {
        private readonly SpinningLidar owner;
        private readonly int first;
        private long lastColumn;
        public long G;
        public int C;
        public long Revolution;
        public int Column;

        public RayCursor(SpinningLidar owner, int start)
        {
            this.owner = owner;
            first = start;
            if (owner.listedRays)
            {
                G = owner.rayColumn[start];
                C = owner.rayChannel[start];
            }
            else
            {
                int k = start / owner.channels;
                G = owner.stepFirstCast + k;
                C = start - k * owner.channels;
            }
            Revolution = G / owner.columns;
            Column = (int)(G - Revolution * owner.columns);
            lastColumn = G;
        }

        /// <summary>Moves to ray <paramref name="i"/>; rays are visited in order from the start.</summary>
        public void MoveTo(int i)
        {
            if (i == first) return;
            if (owner.listedRays)
            {
                G = owner.rayColumn[i];
                C = owner.rayChannel[i];
                if (G == lastColumn) return;
                lastColumn = G;
                Revolution = G / owner.columns;
                Column = (int)(G - Revolution * owner.columns);
                return;
            }
            if (++C < owner.channels) return;
            C = 0;
            G++;
            if (++Column < owner.columns) return;
            Column = 0;
            Revolution++;
        }
    }

    void IRaycastChunkHandler.PrepareChunk(int start, int count)
    {
        int end = start + count;
        var before = stepBefore;
        var now = stepNow;
        var ray = new RayCursor(this, start);
        for (int i = start; i < end; i++)
        {
            ray.MoveTo(i);
            long g = ray.G;
            int c = ray.C;
            int column = ray.Column;
            float sp = (float)((g * columnSeconds + firingOffset[c] - stepStart) / stepLength);
            origins[i] = Vector3.Lerp(before.Position, now.Position, sp);
            directions[i] = Vector3.Transform(LocalDirection(column, c), stepRotations[g - stepFirstColumn]);
        }
    }

    void IRaycastChunkHandler.OnChunkCast(int start, int count)
    {
        int end = start + count;
        int hits0 = 0, hits1 = 0;
        long found = 0;
        var buffer = points;
        // Neighbouring rays mostly hit the same collider: look its surface up once.
        Collider? lastCollider = null;
        float reflectivity = 0f;
        bool retro = false;
        ushort label = 0, instance = 0;
        var ray = new RayCursor(this, start);
        for (int i = start; i < end; i++)
        {
            ray.MoveTo(i);
            long g = ray.G;
            int c = ray.C;
            long revolution = ray.Revolution;
            int column = ray.Column;
            int slot = (int)(revolution & 1) * raysPerRevolution + column * channels + c;
            ref var p = ref buffer[slot];
            p.Ring = (ushort)c;
            float azimuth = columnAzimuth[column] + azimuthOffset[c];
            azimuth %= 360f;
            if (azimuth < 0f) azimuth += 360f;
            p.Azimuth = azimuth;
            p.Time = (float)(g * columnSeconds + firingOffset[c] - revolution * revolutionSeconds);
            ref readonly var hit = ref hits[i];
            var collider = hit.Collider;
            bool keep = collider is not null && hit.Distance >= minRange;
            if (keep && dropout > 0f && RayNoise.Uniform(stream, g, c, 0) < dropout) keep = false;
            if (!keep)
            {
                p.SensorPosition = default;
                p.WorldPosition = default;
                p.Range = 0f;
                p.Intensity = 0;
                p.Label = 0;
                p.Instance = 0;
                p.Hit = false;
                continue;
            }
            float range = hit.Distance;
            if (rangeNoise > 0f)
                range = MathF.Max(0f, range + rangeNoise * RayNoise.Gaussian(stream, g, c));
            var direction = directions[i];
            float cos = -Vector3.Dot(hit.Normal, direction);
            if (!ReferenceEquals(collider, lastCollider))
            {
                surfaces.Get(collider!, out reflectivity, out retro, out label, out instance);
                lastCollider = collider;
            }
            p.Intensity = LidarIntensity.Of(reflectivity, cos, hit.Distance, attenuation, retro);
            p.SensorPosition = LocalDirection(column, c) * range;
            p.WorldPosition = origins[i] + direction * range;
            p.Range = range;
            p.Label = label;
            p.Instance = instance;
            p.Hit = true;
            found++;
            if (slot < raysPerRevolution) hits0++;
            else hits1++;
        }
        if (hits0 != 0) Interlocked.Add(ref revolutionHits[0], hits0);
        if (hits1 != 0) Interlocked.Add(ref revolutionHits[1], hits1);
        if (found != 0) Interlocked.Add(ref returns, found);
    }

    /// <summary>
    /// A 64-bit hash (FNV-1a over 64-bit words) of every slot of the latest complete revolution:
    /// the same seed and settings give the same value. 0 before a revolution completes.
    /// </summary>
    public ulong LastRevolutionHash()
    {
        if (latestRevolution < 0) return 0;
        if (hashedRevolution == latestRevolution) return revolutionHash;
        var words = MemoryMarshal.Cast<LidarPoint, ulong>(LastRevolution);
        ulong h = 14695981039346656037UL;
        foreach (ulong w in words)
        {
            h ^= w;
            h *= 1099511628211UL;
        }
        hashedRevolution = latestRevolution;
        revolutionHash = h;
        return h;
    }

    /// <summary>The step's wall time at the given percentile over the last steps, ms.</summary>
    public double CastMsPercentile(double percentile) => Percentiles.Of(castMs, percentile);

    /// <summary>Bytes allocated on the stepping thread per step once the first revolution completed.</summary>
    public double AllocatedBytesPerStep => warmSteps > 0 ? (double)warmAllocated / warmSteps : 0;

    /// <summary>Fixed steps swept since the profile was set.</summary>
    public long Steps => steps;
}
