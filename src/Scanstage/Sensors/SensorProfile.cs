namespace Scanstage.Sensors;

/// <summary>
/// What a spinning multi-channel range sensor is: its channels (elevations in firing order, with
/// optional azimuth and firing-time offsets), how many columns it fires per revolution and how
/// fast it turns, its range window, and the imperfections it reports with (range noise, dropout,
/// atmospheric attenuation). A profile is plain data; the sensor reads it when it is set.
/// </summary>
public sealed class SensorProfile
{
    /// <summary>Most channels a profile may have.</summary>
    public const int MaxChannels = 1024;

    /// <summary>Most columns per revolution a profile may have.</summary>
    public const int MaxColumns = 16384;

    // What a spinning sensor can be: a rate in rpm given as Hz, a range in millimetres or a noise
    // in centimetres is refused by name instead of running for hours or failing inside the sensor.

    /// <summary>Slowest turn a profile may have, Hz: ten seconds a revolution.</summary>
    public const float MinRotationHz = 0.1f;

    /// <summary>Fastest turn a profile may have, Hz (spinning sensors turn 5 to 30 times a second).</summary>
    public const float MaxRotationHz = 100f;

    /// <summary>Most rays per second (channels × columns × rate): several times the densest sensor sold.</summary>
    public const double MaxRaysPerSecond = 10_000_000;

    /// <summary>Longest reach a profile may have, metres.</summary>
    public const float MaxReach = 2000f;

    /// <summary>Largest range noise σ a profile may have, metres.</summary>
    public const float MaxRangeNoise = 1f;

    /// <summary>Largest atmospheric attenuation a profile may have, 1/m (dense fog is about 0.1).</summary>
    public const float MaxAttenuation = 1f;

    /// <summary>Largest azimuth offset a channel may have, degrees either way.</summary>
    public const float MaxAzimuthOffset = 360f;

    private readonly float[] elevations;
    private readonly float[] azimuthOffsets;
    private readonly float[] firingOffsets;

    /// <param name="name">Shown in panels and reports.</param>
    /// <param name="elevations">Degrees above the horizontal, one per channel in firing order.</param>
    /// <param name="columns">Columns (firings of every channel) per revolution.</param>
    /// <param name="rotationHz">Revolutions per second.</param>
    /// <param name="minRange">Returns nearer than this (metres) are not reported.</param>
    /// <param name="maxRange">Reach in metres.</param>
    /// <param name="rangeNoise">Standard deviation of the Gaussian range error along the ray, metres.</param>
    /// <param name="dropout">Probability that a return is lost.</param>
    /// <param name="attenuation">Atmospheric attenuation α in 1/m: returned power falls as exp(−α·range).</param>
    /// <param name="azimuthOffsets">Degrees added to a channel's column azimuth; null or empty for none.</param>
    /// <param name="firingOffsets">Seconds after its column's start a channel fires; null or empty for none.</param>
    public SensorProfile(string name, float[] elevations, int columns, float rotationHz, float minRange, float maxRange,
        float rangeNoise, float dropout = 0f, float attenuation = 0f, float[]? azimuthOffsets = null, float[]? firingOffsets = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(elevations);
        Name = name;
        this.elevations = (float[])elevations.Clone();
        this.azimuthOffsets = azimuthOffsets is { Length: > 0 } a ? (float[])a.Clone() : new float[elevations.Length];
        this.firingOffsets = firingOffsets is { Length: > 0 } f ? (float[])f.Clone() : new float[elevations.Length];
        Columns = columns;
        RotationHz = rotationHz;
        MinRange = minRange;
        MaxRange = maxRange;
        RangeNoise = rangeNoise;
        Dropout = dropout;
        Attenuation = attenuation;
        string? fault = Fault();
        if (fault is not null) throw new ArgumentException($"Sensor profile '{name}': {fault}");
    }

    /// <summary>Largest beam divergence a profile may have, degrees (full angle).</summary>
    public const float MaxBeamDivergence = 2f;

    public string Name { get; }

    /// <summary>How rings are numbered, and so the row order of organized clouds.</summary>
    public RingOrder RingOrder { get; init; }

    /// <summary>
    /// Whether each firing sees the head turned by its firing offset (azimuth = column azimuth +
    /// 360° × rate × offset), as the makers' manuals compute a precise azimuth per firing.
    /// </summary>
    public bool PrecisionAzimuth { get; init; }

    /// <summary>Full angle of the beam's cone, degrees; 0 casts one ray per beam.</summary>
    public float BeamDivergence
    {
        get => beamDivergence;
        init => beamDivergence = float.IsFinite(value) && value >= 0f && value <= MaxBeamDivergence
            ? value
            : throw new ArgumentException(FormattableString.Invariant($"Sensor profile '{Name}': beamDivergence must lie within 0 … {MaxBeamDivergence} degrees"));
    }

    /// <summary>Which echoes of a beam are reported.</summary>
    public ReturnMode ReturnMode { get; init; }

    /// <summary>
    /// Reflectivity (0–1) at which <see cref="MaxRange"/> is stated: a return needs the energy such a
    /// surface gives at that range. 0 for none: everything within reach returns.
    /// </summary>
    public float DetectionReflectivity
    {
        get => detectionReflectivity;
        init => detectionReflectivity = float.IsFinite(value) && value >= 0f && value <= 1f
            ? value
            : throw new ArgumentException($"Sensor profile '{Name}': detectionReflectivity must lie within 0 … 1");
    }

    /// <summary>The modes the unit offers (empty: only its own); see <see cref="ModesByRate"/>.</summary>
    public IReadOnlyList<SensorMode> Modes { get; init; } = Array.Empty<SensorMode>();

    /// <summary>True when a mode is named by its rate alone ("20Hz"), false for columns × rate ("1024x20").</summary>
    public bool ModesByRate { get; init; }

    private float beamDivergence;
    private float detectionReflectivity;

    /// <summary>The same unit run at another mode, or with another return mode.</summary>
    public SensorProfile With(SensorMode? mode = null, ReturnMode? returnMode = null)
    {
        var m = mode ?? new SensorMode(Columns, RotationHz);
        return new SensorProfile(Name, elevations, m.Columns, m.RotationHz, MinRange, MaxRange, RangeNoise, Dropout, Attenuation, azimuthOffsets,
            firingOffsets)
        {
            RingOrder = RingOrder,
            PrecisionAzimuth = PrecisionAzimuth,
            BeamDivergence = BeamDivergence,
            ReturnMode = returnMode ?? ReturnMode,
            DetectionReflectivity = DetectionReflectivity,
            Modes = Modes,
            ModesByRate = ModesByRate,
        };
    }

    /// <summary>
    /// The ring of each channel (firing order) under <see cref="RingOrder"/>: a permutation of
    /// 0 … channels − 1. Beams of one elevation keep their firing order.
    /// </summary>
    public int[] Rings()
    {
        var ring = new int[Channels];
        if (RingOrder == RingOrder.Firing)
        {
            for (int c = 0; c < ring.Length; c++) ring[c] = c;
            return ring;
        }
        var order = new int[Channels];
        for (int c = 0; c < order.Length; c++) order[c] = c;
        var e = elevations;
        bool up = RingOrder == RingOrder.Elevation;
        Array.Sort(order, (a, b) =>
        {
            int byElevation = up ? e[a].CompareTo(e[b]) : e[b].CompareTo(e[a]);
            return byElevation != 0 ? byElevation : a.CompareTo(b);
        });
        for (int r = 0; r < order.Length; r++) ring[order[r]] = r;
        return ring;
    }

    public int Channels => elevations.Length;
    public int Columns { get; }
    public float RotationHz { get; }
    public float MinRange { get; }
    public float MaxRange { get; }
    public float RangeNoise { get; }
    public float Dropout { get; }
    public float Attenuation { get; }

    /// <summary>Degrees above the horizontal, per channel in firing order.</summary>
    public ReadOnlySpan<float> Elevations => elevations;

    /// <summary>Degrees added to each channel's column azimuth (zeros when the profile gives none).</summary>
    public ReadOnlySpan<float> AzimuthOffsets => azimuthOffsets;

    /// <summary>Seconds after its column's start each channel fires (zeros when the profile gives none).</summary>
    public ReadOnlySpan<float> FiringOffsets => firingOffsets;

    /// <summary>Seconds per revolution.</summary>
    public double RevolutionSeconds => 1.0 / RotationHz;

    /// <summary>Seconds between the starts of neighbouring columns.</summary>
    public double ColumnSeconds => 1.0 / ((double)Columns * RotationHz);

    /// <summary>Rays per second: channels × columns × rate.</summary>
    public double RaysPerSecond => (double)Channels * Columns * RotationHz;

    /// <summary>Rays per revolution: one organized frame of columns × channels.</summary>
    public int RaysPerRevolution => Channels * Columns;

    /// <summary>Azimuth of a column's start, degrees in [0, 360).</summary>
    public double ColumnAzimuth(int column) => 360.0 * column / Columns;

    /// <summary>
    /// Seconds since the start of the sensor's sweep at which channel <paramref name="channel"/> of
    /// the <paramref name="globalColumn"/>-th column since the start fires.
    /// </summary>
    public double FiringTime(long globalColumn, int channel) => globalColumn * ColumnSeconds + firingOffsets[channel];

    /// <summary>Channels spaced evenly from <paramref name="top"/> down to <paramref name="bottom"/>, degrees.</summary>
    public static float[] Uniform(float top, float bottom, int count)
    {
        if (count <= 0) return Array.Empty<float>();
        var e = new float[count];
        if (count == 1) { e[0] = top; return e; }
        for (int i = 0; i < count; i++) e[i] = (float)(top + (bottom - (double)top) * i / (count - 1));
        return e;
    }

    /// <summary>The first rule the settings break, naming the field, or null when they are sound.</summary>
    private string? Fault()
    {
        if (Channels == 0) return "elevations: no channels";
        if (Channels > MaxChannels) return $"elevations: {Channels} channels, at most {MaxChannels}";
        for (int i = 0; i < elevations.Length; i++)
            if (!float.IsFinite(elevations[i]) || elevations[i] < -90f || elevations[i] > 90f)
                return $"elevations[{i}]: must be a finite angle within -90 … 90";
        if (azimuthOffsets.Length != Channels) return $"azimuthOffsets: {azimuthOffsets.Length} values for {Channels} channels";
        for (int i = 0; i < azimuthOffsets.Length; i++)
            if (!float.IsFinite(azimuthOffsets[i]) || MathF.Abs(azimuthOffsets[i]) > MaxAzimuthOffset)
                return FormattableString.Invariant($"azimuthOffsets[{i}]: must be a finite angle within -{MaxAzimuthOffset} … {MaxAzimuthOffset}");
        if (firingOffsets.Length != Channels) return $"firingOffsets: {firingOffsets.Length} values for {Channels} channels";
        if (!(Columns > 0)) return "columns: must be above zero";
        if (Columns > MaxColumns) return $"columns: {Columns}, at most {MaxColumns}";
        if (!(RotationHz >= MinRotationHz) || !(RotationHz <= MaxRotationHz)) return FormattableString.Invariant($"rotationHz: must lie within {MinRotationHz} … {MaxRotationHz} Hz");
        if (RaysPerSecond > MaxRaysPerSecond) return FormattableString.Invariant($"rotationHz: {RaysPerSecond:0} rays per second (channels × columns × rotationHz), at most {MaxRaysPerSecond:0}");
        for (int i = 0; i < firingOffsets.Length; i++)
            if (!float.IsFinite(firingOffsets[i]) || firingOffsets[i] < 0f || firingOffsets[i] >= ColumnSeconds)
                return $"firingOffsets[{i}]: must be at least 0 and under one column's time";
        if (!(MaxRange > 0f) || !(MaxRange <= MaxReach)) return FormattableString.Invariant($"maxRange: must be above zero and at most {MaxReach} m");
        if (!(MinRange >= 0f) || !(MinRange < MaxRange)) return "minRange: must be at least 0 and below maxRange";
        if (!(RangeNoise >= 0f) || !(RangeNoise <= MaxRangeNoise)) return FormattableString.Invariant($"rangeNoise: must lie within 0 … {MaxRangeNoise} m");
        if (!(Dropout >= 0f) || !(Dropout <= 1f)) return "dropout: must lie within 0 … 1";
        if (!(Attenuation >= 0f) || !(Attenuation <= MaxAttenuation)) return FormattableString.Invariant($"attenuation: must lie within 0 … {MaxAttenuation} per metre");
        return null;
    }

    public override string ToString() => $"{Name} ({Channels} × {Columns} at {RotationHz} Hz)";
}
