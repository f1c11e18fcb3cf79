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
    private ushort[] ringOf = Array.Empty<ushort>();
    private float minRange;
    private float maxRange;
    private float rangeNoise;
    private float dropout;
    private float attenuation;
    private ulong stream;

    // Two organized halves: revolution r is written into half r & 1, so the latest complete one
    // stays whole while the next is written in place. Second returns, when the profile gives
    // them, have halves of their own laid out the same way.
    private LidarPoint[] points = Array.Empty<LidarPoint>();
    private LidarPoint[] secondPoints = Array.Empty<LidarPoint>();
    private readonly SensorPose[] startPoses = new SensorPose[2];
    private readonly int[] revolutionHits = new int[2];
    private readonly int[] revolutionSecondHits = new int[2];
    private readonly int[] revolutionLabelled = new int[2];

    // One step's rays, sized for the longest step seen: each beam is cast as sub-rays beamRays
    // apart, ray i belonging to beam i / beamRays.
    private Vector3[] origins = Array.Empty<Vector3>();
    private Vector3[] directions = Array.Empty<Vector3>();
    private RaycastHit[] hits = Array.Empty<RaycastHit>();
    // Which (column, channel) beam b is: listed for staggered channels; for channels that fire
    // together, beams run column by column from stepFirstCast and need no list.
    private long[] beamColumn = Array.Empty<long>();
    private int[] beamChannel = Array.Empty<int>();
    private bool listedBeams;
    private long stepFirstCast;

    private readonly SurfaceReflectivity surfaces = new();

    // The step under way, read by the threads that prepare its rays.
    private SensorPose stepBefore;
    private SensorPose stepNow;
    private double stepStart;
    private double stepLength;
    private long stepFirstColumn;
    private Quaternion[] stepRotations = Array.Empty<Quaternion>();

    // Everything a run of the sensor counts, replaced whole when the profile is set.
    private RunState run = RunState.Fresh;

    // Figures for the report: the step's wall time over a window.
    private readonly SampleWindow castMs = new(512);

    /// <summary>A sweep's progress and tallies since the profile was set.</summary>
    private struct RunState
    {
        public int RayCapacity;
        public double SensorTime;
        public long ColumnsCompleted;
        public long LatestRevolution;
        public SensorPose PreviousPose;
        public bool HasPreviousPose;
        public long RaysCast;
        public long Returns;
        public long Steps;
        public long WarmSteps;
        public long WarmAllocated;
        public long HashedRevolution;
        public ulong RevolutionHash;

        public static RunState Fresh => new() { LatestRevolution = -1, HashedRevolution = -1 };
    }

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
        ringOf = new ushort[channels];
        var rings = p.Rings();
        maxFiringOffset = 0;
        for (int c = 0; c < channels; c++)
        {
            firingOffset[c] = p.FiringOffsets[c];
            maxFiringOffset = Math.Max(maxFiringOffset, firingOffset[c]);
            double e = p.Elevations[c] * Math.PI / 180.0;
            sinElevation[c] = (float)Math.Sin(e);
            cosElevation[c] = (float)Math.Cos(e);
            // The head keeps turning while a column's channels fire one after another.
            double offset = p.AzimuthOffsets[c] + (p.PrecisionAzimuth ? 360.0 * p.RotationHz * firingOffset[c] : 0.0);
            azimuthOffset[c] = (float)offset;
            double a = offset * Math.PI / 180.0;
            sinAzimuthOffset[c] = (float)Math.Sin(a);
            cosAzimuthOffset[c] = (float)Math.Cos(a);
            ringOf[c] = (ushort)rings[c];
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
        PrepareReturns(p);

        points = new LidarPoint[2 * raysPerRevolution];
        secondPoints = returnMode == ReturnMode.Dual ? new LidarPoint[2 * raysPerRevolution] : Array.Empty<LidarPoint>();
        Array.Clear(revolutionHits);
        Array.Clear(revolutionSecondHits);
        Array.Clear(revolutionLabelled);
        // Where the sensor stood before is still where the next sweep starts from.
        var kept = run;
        run = RunState.Fresh;
        run.PreviousPose = kept.PreviousPose;
        run.HasPreviousPose = kept.HasPreviousPose;
        castMs.Clear();
        posesHeld = 0;
        profileVersion++;
    }

    private void EnsureRayCapacity(double stepSeconds)
    {
        long columnsPerStep = (long)Math.Ceiling(stepSeconds / columnSeconds) + 2;
        int perStep = (int)(columnsPerStep * channels);
        if (perStep <= run.RayCapacity) return;
        stepRotations = new Quaternion[columnsPerStep + 1];
        run.RayCapacity = perStep;
        origins = new Vector3[perStep * beamRays];
        directions = new Vector3[perStep * beamRays];
        hits = new RaycastHit[perStep * beamRays];
        beamColumn = new long[perStep];
        beamChannel = new int[perStep];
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
        var before = run.HasPreviousPose ? run.PreviousPose : now;
        double t0 = run.SensorTime, t1 = run.SensorTime + stepSeconds;
        // A span of at most half a revolution writes each organized slot at most once, so a
        // step longer than that is swept in parts, the pose interpolated at their bounds.
        int parts = (int)Math.Min(1 << 16, Math.Ceiling(stepSeconds / (revolutionSeconds * 0.5)));
        if (parts < 1) parts = 1;
        EnsureRayCapacity(stepSeconds / parts);
        surfaces.Refresh(Scene.Physics);
        HoldPose(t0, before);
        for (int k = 0; k < parts; k++)
        {
            double a = k == 0 ? t0 : t0 + stepSeconds * k / parts;
            double b = k == parts - 1 ? t1 : t0 + stepSeconds * (k + 1) / parts;
            var poseA = k == 0 ? before : SensorPose.Lerp(before, now, (float)k / parts);
            var poseB = k == parts - 1 ? now : SensorPose.Lerp(before, now, (float)(k + 1) / parts);
            SweepSpan(a, b, poseA, poseB);
        }

        run.SensorTime = t1;
        HoldPose(t1, now);
        run.PreviousPose = now;
        run.HasPreviousPose = true;
        run.Steps++;

        castMs.Add((float)TickClock.MillisecondsSince(started));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // The first revolution sizes what a step needs; from then on a step should cost nothing.
        if (run.LatestRevolution >= 0)
        {
            run.WarmSteps++;
            run.WarmAllocated += allocated;
        }
    }

    /// <summary>
    /// Casts every beam whose firing time falls in [<paramref name="t0"/>, <paramref name="t1"/>),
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
        long g = run.ColumnsCompleted;
        stepFirstColumn = g;
        listedBeams = maxFiringOffset > 0;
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
                revolutionSecondHits[h] = 0;
                revolutionLabelled[h] = 0;
            }
            if (!listedBeams)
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
                beamColumn[n] = g;
                beamChannel[n] = c;
                n++;
            }
        }

        if (n > 0) Scene.Physics.RaycastBatch(origins, directions, n * beamRays, maxRange, hits, layerMask, this);
        run.RaysCast += n;

        // Columns whose last channel has fired are complete; a completed last column completes
        // its revolution.
        while ((run.ColumnsCompleted * columnSeconds) + maxFiringOffset < t1)
        {
            long revolution = run.ColumnsCompleted / columns;
            if (run.ColumnsCompleted - revolution * columns == columns - 1) run.LatestRevolution = revolution;
            run.ColumnsCompleted++;
        }
    }

    /// <summary>
    /// Walks the step's beams of one chunk in order: each beam's global column, channel,
    /// revolution and column within it, without a division per beam where channels fire together.
    /// </summary>
    private struct BeamCursor
    {
        private readonly SpinningLidar owner;
        private readonly int first;
        private long lastColumn;
        public long G;
        public int C;
        public long Revolution;
        public int Column;

        public BeamCursor(SpinningLidar owner, int start)
        {
            this.owner = owner;
            first = start;
            if (owner.listedBeams)
            {
                G = owner.beamColumn[start];
                C = owner.beamChannel[start];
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

        /// <summary>Moves to beam <paramref name="b"/>; beams are visited in order from the start.</summary>
        public void MoveTo(int b)
        {
            if (b == first) return;
            if (owner.listedBeams)
            {
                G = owner.beamColumn[b];
                C = owner.beamChannel[b];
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

    /// <summary>
    /// A 64-bit hash (FNV-1a over 64-bit words) of every slot of the latest complete revolution,
    /// second returns included: the same seed and settings give the same value. 0 before a
    /// revolution completes.
    /// </summary>
    public ulong LastRevolutionHash()
    {
        if (run.LatestRevolution < 0) return 0;
        if (run.HashedRevolution == run.LatestRevolution) return run.RevolutionHash;
        ulong h = 14695981039346656037UL;
        foreach (ulong w in MemoryMarshal.Cast<LidarPoint, ulong>(LastRevolution))
        {
            h ^= w;
            h *= 1099511628211UL;
        }
        foreach (ulong w in MemoryMarshal.Cast<LidarPoint, ulong>(LastRevolutionSecond))
        {
            h ^= w;
            h *= 1099511628211UL;
        }
        run.HashedRevolution = run.LatestRevolution;
        run.RevolutionHash = h;
        return h;
    }

    /// <summary>The step's wall time at the given percentile over the last steps, ms.</summary>
    public double CastMsPercentile(double percentile) => Percentiles.Of(castMs, percentile);

    /// <summary>Bytes allocated on the stepping thread per step once the first revolution completed.</summary>
    public double AllocatedBytesPerStep => run.WarmSteps > 0 ? (double)run.WarmAllocated / run.WarmSteps : 0;

    /// <summary>Fixed steps swept since the profile was set.</summary>
    public long Steps => run.Steps;
}
