using System.Numerics;
using Scanstage.Engine.Physics;

namespace Scanstage.Sensors;

public sealed partial class SpinningLidar
{
    /// <summary>Sub-rays a diverging beam is sampled by; a batch's chunks (256 rays) hold whole beams.</summary>
    public const int SubRays = 4;

    /// <summary>Echoes nearer than this to each other are one return (the pulse cannot tell them apart), metres.</summary>
    public const float ReturnSeparation = 0.6f;

    /// <summary>Echoes off one surface this far apart along the beam (a grazing footprint) are still one return, metres.</summary>
    public const float SurfaceStretch = 3f;

    /// <summary>Share of the beam a transmissive surface sends back; the rest goes on.</summary>
    public const float GlassEcho = 0.02f;

    /// <summary>Share of the light that comes back through a transmissive surface from behind it.</summary>
    public const float GlassTransmission = 0.8f;

    /// <summary>Reflectivity a retro-reflective surface counts as for detection: it sends the light back the way it came.</summary>
    public const float RetroGain = 5f;

    // The beam: sub-rays per beam, their fixed offsets across the footprint (in units of the
    // cone's half-angle, as its tangent), what is reported, and the energy a return needs.
    private int beamRays = 1;
    private float halfDivergence;
    private readonly Vector2[] subRayOffsets = SubRayPattern();
    private ReturnMode returnMode;
    private float threshold;

    /// <summary>Returns in the latest complete revolution, first and second.</summary>
    public int ReturnsLastRevolution => run.LatestRevolution < 0 ? 0
        : revolutionHits[(int)(run.LatestRevolution & 1)] + revolutionSecondHits[(int)(run.LatestRevolution & 1)];

    /// <summary>Share of the latest complete revolution's returns that carry a class.</summary>
    public double LabelledFraction
    {
        get
        {
            int all = ReturnsLastRevolution;
            return all == 0 ? 0 : (double)revolutionLabelled[(int)(run.LatestRevolution & 1)] / all;
        }
    }

    /// <summary>
    /// The second returns of the latest complete revolution, laid out as <see cref="LastRevolution"/>;
    /// a slot without one has <see cref="LidarPoint.Hit"/> false. Empty unless the profile is dual.
    /// </summary>
    public ReadOnlySpan<LidarPoint> LastRevolutionSecond =>
        run.LatestRevolution < 0 || secondPoints.Length == 0 ? ReadOnlySpan<LidarPoint>.Empty : secondPoints.AsSpan(Half(run.LatestRevolution), raysPerRevolution);

    /// <summary>Second returns of a completed column (see <see cref="Column"/>); empty unless the profile is dual.</summary>
    public ReadOnlySpan<LidarPoint> SecondColumn(long globalColumn)
    {
        if (secondPoints.Length == 0 || globalColumn < OldestHeldColumn || globalColumn >= run.ColumnsCompleted) return ReadOnlySpan<LidarPoint>.Empty;
        long revolution = globalColumn / columns;
        int column = (int)(globalColumn - revolution * columns);
        return secondPoints.AsSpan(Half(revolution) + column * channels, channels);
    }

    private void PrepareReturns(SensorProfile p)
    {
        halfDivergence = MathF.Tan(p.BeamDivergence * 0.5f * MathF.PI / 180f);
        beamRays = p.BeamDivergence > 0f ? SubRays : 1;
        returnMode = p.ReturnMode;
        // The stated range holds at the stated reflectivity: that echo is just detected.
        float r = p.MaxRange;
        threshold = p.DetectionReflectivity > 0f ? p.DetectionReflectivity * MathF.Exp(-p.Attenuation * r) / (r * r) : 0f;
    }

    /// <summary>
    /// Four points spread over the unit disc, one per quadrant, from a fixed seed: the same
    /// footprint for every beam and run, so a divergent beam's returns are reproducible.
    /// </summary>
    private static Vector2[] SubRayPattern()
    {
        var pattern = new Vector2[SubRays];
        ulong state = 0x5EED_BEA4UL;
        for (int k = 0; k < SubRays; k++)
        {
            state = RayNoise.Mix(state + 0x9E3779B97F4A7C15UL);
            double u = (state >> 11) * (1.0 / (1UL << 53));
            state = RayNoise.Mix(state + 0x9E3779B97F4A7C15UL);
            double v = (state >> 11) * (1.0 / (1UL << 53));
            double angle = (k + 0.2 + 0.6 * u) * Math.PI / 2;
            double radius = Math.Sqrt(0.3 + 0.6 * v);
            pattern[k] = new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
        }
        return pattern;
    }

    void IRaycastChunkHandler.PrepareChunk(int start, int count)
    {
        int k = beamRays;
        int first = start / k, end = (start + count) / k;
        var before = stepBefore;
        var now = stepNow;
        var beam = new BeamCursor(this, first);
        for (int b = first; b < end; b++)
        {
            beam.MoveTo(b);
            long g = beam.G;
            int c = beam.C;
            float sp = (float)((g * columnSeconds + firingOffset[c] - stepStart) / stepLength);
            var origin = Vector3.Lerp(before.Position, now.Position, sp);
            var rotation = stepRotations[g - stepFirstColumn];
            int i = b * k;
            if (k == 1)
            {
                origins[i] = origin;
                directions[i] = Vector3.Transform(LocalDirection(beam.Column, c), rotation);
                continue;
            }
            LocalBeam(beam.Column, c, out var d, out var right, out var up);
            for (int s = 0; s < k; s++)
            {
                var o = subRayOffsets[s] * halfDivergence;
                origins[i + s] = origin;
                directions[i + s] = Vector3.Transform(d + right * o.X + up * o.Y, rotation);
            }
        }
    }

    /// <summary>The beam's direction in the sensor's frame with the footprint's two axes (right, up) at it.</summary>
    private void LocalBeam(int column, int channel, out Vector3 direction, out Vector3 right, out Vector3 up)
    {
        float sa = sinColumn[column] * cosAzimuthOffset[channel] + cosColumn[column] * sinAzimuthOffset[channel];
        float ca = cosColumn[column] * cosAzimuthOffset[channel] - sinColumn[column] * sinAzimuthOffset[channel];
        float se = sinElevation[channel], ce = cosElevation[channel];
        direction = new Vector3(sa * ce, se, ca * ce);
        right = new Vector3(ca, 0f, -sa);
        up = new Vector3(-se * sa, ce, -se * ca);
    }

    /// <summary>One echo of one sub-ray: where, how much light, and off what.</summary>
    private struct Echo
    {
        public float Range;
        public float Energy;
        public Surface Surface;
        public float Cos;
        public float Margin;
    }

    void IRaycastChunkHandler.OnChunkCast(int start, int count)
    {
        int k = beamRays;
        int first = start / k, end = (start + count) / k;
        int hits0 = 0, hits1 = 0, second0 = 0, second1 = 0, labelled0 = 0, labelled1 = 0;
        long found = 0;
        float share = 1f / k;
        bool dual = returnMode == ReturnMode.Dual;
        // Neighbouring rays mostly hit the same collider: look its surface up once.
        Collider? lastCollider = null;
        var surface = Surface.Default;
        Span<Echo> echoes = stackalloc Echo[2 * SubRays];
        var beam = new BeamCursor(this, first);
        for (int b = first; b < end; b++)
        {
            beam.MoveTo(b);
            long g = beam.G;
            int c = beam.C;
            long revolution = beam.Revolution;
            int column = beam.Column;
            int slot = (int)(revolution & 1) * raysPerRevolution + column * channels + c;
            float azimuth = columnAzimuth[column] + azimuthOffset[c];
            azimuth %= 360f;
            if (azimuth < 0f) azimuth += 360f;
            float time = (float)(g * columnSeconds + firingOffset[c] - revolution * revolutionSeconds);
            var direction = Vector3.Transform(LocalDirection(column, c), stepRotations[g - stepFirstColumn]);
            var origin = origins[b * k];

            // Every sub-ray's echo, and what a transmissive surface lets through behind it.
            int n = 0;
            bool lost = dropout > 0f && RayNoise.Uniform(stream, g, c, 0) < dropout;
            for (int s = 0; s < k && !lost; s++)
            {
                ref readonly var hit = ref hits[b * k + s];
                var collider = hit.Collider;
                if (collider is null) continue;
                if (!ReferenceEquals(collider, lastCollider))
                {
                    surface = surfaces.Get(collider);
                    if (!groundTruth) surface = surface with { Label = 0, Instance = 0 };
                    lastCollider = collider;
                }
                var ray = directions[b * k + s];
                float cos = -Vector3.Dot(hit.Normal, Vector3.Normalize(ray));
                if (!surface.Transmissive)
                {
                    echoes[n++] = new Echo { Range = hit.Distance, Energy = share * Reflected(surface), Surface = surface, Cos = cos };
                    continue;
                }
                echoes[n++] = new Echo { Range = hit.Distance, Energy = share * GlassEcho, Surface = surface, Cos = cos };
                var on = Vector3.Normalize(ray);
                if (Scene.Physics.CastWithinBatch(hit.Point + on * 1e-3f, on, maxRange - hit.Distance, collider, out var behind)
                    && behind.Collider is { } next)
                {
                    var through = surfaces.Get(next);
                    if (!groundTruth) through = through with { Label = 0, Instance = 0 };
                    float d = hit.Distance + 1e-3f + behind.Distance;
                    echoes[n++] = new Echo
                    {
                        Range = d,
                        Energy = share * GlassTransmission * (through.Transmissive ? GlassEcho : Reflected(through)),
                        Surface = through,
                        Cos = -Vector3.Dot(behind.Normal, on),
                    };
                }
            }

            int groups = Group(echoes[..n]);
            Pick(echoes[..groups], g, c, out int strongest, out int other);
            ref var p = ref points[slot];
            if (strongest < 0)
            {
                Clear(ref p, c, azimuth, time, 0);
            }
            else
            {
                int chosen = returnMode == ReturnMode.Last && other >= 0 ? other : strongest;
                Write(ref p, echoes[chosen], g, c, column, azimuth, time, origin, direction, 0);
                found++;
                bool labelled = p.Label != 0;
                if (slot < raysPerRevolution) { hits0++; if (labelled) labelled0++; }
                else { hits1++; if (labelled) labelled1++; }
            }
            if (!dual) continue;
            ref var q = ref secondPoints[slot];
            if (other < 0 || strongest < 0)
            {
                Clear(ref q, c, azimuth, time, 1);
                continue;
            }
            Write(ref q, echoes[other], g, c, column, azimuth, time, origin, direction, 1);
            bool secondLabelled = q.Label != 0;
            if (slot < raysPerRevolution) { second0++; if (secondLabelled) labelled0++; }
            else { second1++; if (secondLabelled) labelled1++; }
        }
        if (hits0 != 0) Interlocked.Add(ref revolutionHits[0], hits0);
        if (hits1 != 0) Interlocked.Add(ref revolutionHits[1], hits1);
        if (second0 != 0) Interlocked.Add(ref revolutionSecondHits[0], second0);
        if (second1 != 0) Interlocked.Add(ref revolutionSecondHits[1], second1);
        if (labelled0 != 0) Interlocked.Add(ref revolutionLabelled[0], labelled0);
        if (labelled1 != 0) Interlocked.Add(ref revolutionLabelled[1], labelled1);
        if (found != 0) Interlocked.Add(ref run.Returns, found);
    }

    private static float Reflected(in Surface s) => s.RetroReflective ? RetroGain : s.Reflectivity;

    /// <summary>
    /// Sorts the echoes by range and merges each into the one before it when closer than
    /// <see cref="ReturnSeparation"/>, or off the same surface within <see cref="SurfaceStretch"/>: energies add, the range is their energy-weighted mean, and the surface is the one
    /// that gave the most. Returns the number of groups, which now lead the span.
    /// </summary>
    private static int Group(Span<Echo> echoes)
    {
        for (int i = 1; i < echoes.Length; i++)
        {
            var e = echoes[i];
            int j = i - 1;
            while (j >= 0 && echoes[j].Range > e.Range)
            {
                echoes[j + 1] = echoes[j];
                j--;
            }
            echoes[j + 1] = e;
        }
        int groups = 0;
        float lastRange = 0f;
        for (int i = 0; i < echoes.Length; i++)
        {
            var e = echoes[i];
            float gap = e.Range - lastRange;
            lastRange = e.Range;
            // One surface met at a grazing angle stretches the pulse rather than splitting it.
            bool sameSurface = groups > 0 && !e.Surface.Transmissive && echoes[groups - 1].Surface == e.Surface && gap < SurfaceStretch;
            if (groups > 0 && (gap < ReturnSeparation || sameSurface))
            {
                ref var group = ref echoes[groups - 1];
                float total = group.Energy + e.Energy;
                float range = total > 0f ? (group.Range * group.Energy + e.Range * e.Energy) / total : group.Range;
                if (e.Energy > group.Energy)
                {
                    group.Surface = e.Surface;
                    group.Cos = e.Cos;
                }
                group.Range = range;
                group.Energy = total;
                continue;
            }
            echoes[groups++] = e;
        }
        return groups;
    }

    /// <summary>
    /// Which groups are returns: those past the minimum range whose energy clears the threshold
    /// (near it, more and more are lost); the strongest of them, and the other a dual sensor
    /// reports (the last; the second strongest when the strongest is the last). −1 for none.
    /// </summary>
    private void Pick(Span<Echo> groups, long g, int c, out int strongest, out int other)
    {
        strongest = -1;
        int last = -1, runnerUp = -1;
        float best = 0f, second = 0f;
        for (int i = 0; i < groups.Length; i++)
        {
            ref var e = ref groups[i];
            if (e.Range < minRange || e.Range > maxRange) continue;
            float r = MathF.Max(e.Range, 0.05f);
            float strength = e.Energy * MathF.Exp(-attenuation * r) / (r * r);
            float margin = threshold > 0f ? strength / threshold : float.PositiveInfinity;
            // Near the threshold a return is lost more often than not; well above it, hardly ever.
            if (margin < 1f) continue;
            if (float.IsFinite(margin) && RayNoise.Uniform(stream, g, c, 3 + i) > 1.0 - Math.Exp(-(margin - 1f) * 8f)) continue;
            e.Energy = strength;
            e.Margin = margin;
            last = i;
            if (strongest < 0 || e.Energy > best)
            {
                runnerUp = strongest;
                second = best;
                strongest = i;
                best = e.Energy;
            }
            else if (runnerUp < 0 || e.Energy > second)
            {
                runnerUp = i;
                second = e.Energy;
            }
        }
        other = returnMode switch
        {
            ReturnMode.Last => last,
            ReturnMode.Dual => last != strongest ? last : runnerUp,
            _ => -1,
        };
    }

    private void Write(ref LidarPoint p, in Echo e, long g, int c, int column, float azimuth, float time, Vector3 origin, Vector3 direction, byte returnIndex)
    {
        float range = e.Range;
        if (rangeNoise > 0f)
        {
            // A weak echo is timed less well: σ grows as the margin over the threshold shrinks.
            float sigma = float.IsFinite(e.Margin) ? rangeNoise * (1f + 3f / MathF.Max(e.Margin, 1f)) : rangeNoise;
            range = MathF.Max(0f, range + sigma * RayNoise.Gaussian(stream, g, c + returnIndex * SensorProfile.MaxChannels));
        }
        var s = e.Surface;
        p.Ring = ringOf[c];
        p.Azimuth = azimuth;
        p.Time = time;
        p.Intensity = LidarIntensity.Of(s.Reflectivity * (s.Transmissive ? GlassEcho : 1f), e.Cos, e.Range, attenuation, s.RetroReflective);
        p.SensorPosition = LocalDirection(column, c) * range;
        p.WorldPosition = origin + direction * range;
        p.Range = range;
        p.Label = s.Label;
        p.Instance = s.Instance;
        p.Return = returnIndex;
        p.Hit = true;
    }

    private void Clear(ref LidarPoint p, int c, float azimuth, float time, byte returnIndex)
    {
        p.Ring = ringOf[c];
        p.Azimuth = azimuth;
        p.Time = time;
        p.SensorPosition = default;
        p.WorldPosition = default;
        p.Range = 0f;
        p.Intensity = 0;
        p.Label = 0;
        p.Instance = 0;
        p.Return = returnIndex;
        p.Hit = false;
    }
}
