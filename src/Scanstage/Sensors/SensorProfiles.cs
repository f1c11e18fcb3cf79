namespace Scanstage.Sensors;

/// <summary>
/// The built-in profiles, from the makers' public manuals and datasheets. Channel order is firing
/// order: the 16-channel sensor by laser ID, the 32-channel one as it fires, the uniform ones top
/// to bottom; rings are numbered as each maker's driver numbers them.
/// </summary>
public static class SensorProfiles
{
    /// <summary>The default where a scene or the command line names none.</summary>
    public const string DefaultName = "OS1-64";

    /// <summary>Clear air: about a tenth of the returned power is lost over 100 m.</summary>
    private const float ClearAir = 0.001f;

    private static readonly float[] Vlp16Elevations =
        { -15f, 1f, -13f, 3f, -11f, 5f, -9f, 7f, -7f, 9f, -5f, 11f, -3f, 13f, -1f, 15f };

    private static readonly float[] Hdl32Elevations =
    {
        -30.67f, -9.33f, -29.33f, -8.00f, -28.00f, -6.66f, -26.66f, -5.33f, -25.33f, -4.00f, -24.00f, -2.67f,
        -22.67f, -1.33f, -21.33f, 0.00f, -20.00f, 1.33f, -18.67f, 2.67f, -17.33f, 4.00f, -16.00f, 5.33f,
        -14.67f, 6.67f, -13.33f, 8.00f, -12.00f, 9.33f, -10.67f, 10.67f,
    };

    // Reach: each maker states its maximum range for a diffuse target of about 80 % (cars,
    // foliage); a darker surface is seen less far, as the square root of its reflectivity.
    private const float StatedReflectivity = 0.8f;

    /// <summary>
    /// 16 channels, 1,800 columns at 10 Hz (0.2°; 5–20 Hz offered), 1–100 m, σ 3 cm; lasers 2.304 µs
    /// apart, each at the head's turn when it fires; rings by elevation. Beam divergence 0.18°
    /// (the manual's 3 mrad, the wider of its two axes).
    /// </summary>
    public static SensorProfile Vlp16 { get; } = new("VLP-16", Vlp16Elevations, 1800, 10f, 1f, 100f, 0.03f, 0f, ClearAir,
        firingOffsets: Staggered(16, 2.304e-6f))
    {
        RingOrder = RingOrder.Elevation,
        PrecisionAzimuth = true,
        BeamDivergence = 0.18f,
        DetectionReflectivity = StatedReflectivity,
        Modes = ByRate(18000),
        ModesByRate = true,
    };

    /// <summary>
    /// 32 channels in firing order, 2,170 columns at 10 Hz (5–20 Hz offered), 1–100 m, σ 2 cm;
    /// lasers 1.152 µs apart at the head's turn when each fires; rings by elevation. Beam divergence
    /// 0.16° (the manual's 2.79 mrad).
    /// </summary>
    public static SensorProfile Hdl32E { get; } = new("HDL-32E", Hdl32Elevations, 2170, 10f, 1f, 100f, 0.02f, 0f, ClearAir,
        firingOffsets: Staggered(32, 1.152e-6f))
    {
        RingOrder = RingOrder.Elevation,
        PrecisionAzimuth = true,
        BeamDivergence = 0.16f,
        DetectionReflectivity = StatedReflectivity,
        Modes = ByRate(21700),
        ModesByRate = true,
    };

    /// <summary>
    /// 64 channels from +16.6° to −16.6° (ring 0 the top), 1,024 columns at 10 Hz (512, 1024 or
    /// 2048 columns at 10 or 20 Hz offered), 0.8–120 m (120 m at 80 %, so 40 m at 10 %), σ 3 cm,
    /// the Gen-1 azimuth stagger; beam divergence 0.13° per its datasheet.
    /// </summary>
    public static SensorProfile Os1x64 { get; } = new("OS1-64", SensorProfile.Uniform(16.6f, -16.6f, 64), 1024, 10f, 0.8f, 120f, 0.03f, 0f, ClearAir,
        azimuthOffsets: Stagger(64))
    {
        RingOrder = RingOrder.Row,
        BeamDivergence = 0.13f,
        DetectionReflectivity = StatedReflectivity,
        Modes = OsModes,
    };

    /// <summary>128 channels from +22.5° to −22.5°, 2,048 columns at 10 Hz, otherwise as OS1-64; beam divergence 0.18° per its datasheet.</summary>
    public static SensorProfile Os1x128 { get; } = new("OS1-128", SensorProfile.Uniform(22.5f, -22.5f, 128), 2048, 10f, 0.8f, 120f, 0.03f, 0f, ClearAir,
        azimuthOffsets: Stagger(128))
    {
        RingOrder = RingOrder.Row,
        BeamDivergence = 0.18f,
        DetectionReflectivity = StatedReflectivity,
        Modes = OsModes,
    };

    /// <summary>Every built-in profile, smallest first.</summary>
    public static IReadOnlyList<SensorProfile> All { get; } = new[] { Vlp16, Hdl32E, Os1x64, Os1x128 };

    /// <summary>The built-in profile of that name (case ignored), or null.</summary>
    public static SensorProfile? Find(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    private static SensorMode[] OsModes =>
        [new(512, 10f), new(1024, 10f), new(2048, 10f), new(512, 20f), new(1024, 20f), new(2048, 20f)];

    /// <summary>The rates 5 … 20 Hz in whole hertz, columns chosen to keep the firing cycle (<paramref name="columnsAt1Hz"/> ÷ rate).</summary>
    private static SensorMode[] ByRate(int columnsAt1Hz)
    {
        var modes = new SensorMode[16];
        for (int i = 0; i < modes.Length; i++) modes[i] = new SensorMode((int)Math.Round(columnsAt1Hz / (5.0 + i)), 5f + i);
        return modes;
    }

    /// <summary>The public Gen-1 defaults: beams in fours at +3.164, +1.055, −1.055, −3.164° from the column's azimuth.</summary>
    private static float[] Stagger(int channels)
    {
        ReadOnlySpan<float> four = [3.164f, 1.055f, -1.055f, -3.164f];
        var a = new float[channels];
        for (int i = 0; i < channels; i++) a[i] = four[i % 4];
        return a;
    }

    private static float[] Staggered(int channels, float spacing)
    {
        var t = new float[channels];
        for (int i = 0; i < channels; i++) t[i] = i * spacing;
        return t;
    }
}
