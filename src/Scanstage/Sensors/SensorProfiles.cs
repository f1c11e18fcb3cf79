namespace Scanstage.Sensors;

/// <summary>
/// The built-in profiles, from the makers' public manuals. Channel order is firing order: the
/// 16-channel sensor by laser ID, the 32-channel one as it fires, the uniform ones top to bottom.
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

    /// <summary>16 channels, 1,800 columns at 10 Hz (0.2°), 100 m, σ 3 cm; lasers 2.304 µs apart.</summary>
    public static SensorProfile Vlp16 { get; } = new("VLP-16", Vlp16Elevations, 1800, 10f, 0.5f, 100f, 0.03f, 0f, ClearAir,
        firingOffsets: Staggered(16, 2.304e-6f));

    /// <summary>32 channels in firing order, 2,170 columns at 10 Hz, 100 m, σ 2 cm; lasers 1.152 µs apart.</summary>
    public static SensorProfile Hdl32E { get; } = new("HDL-32E", Hdl32Elevations, 2170, 10f, 0.5f, 100f, 0.02f, 0f, ClearAir,
        firingOffsets: Staggered(32, 1.152e-6f));

    /// <summary>64 channels from +16.6° to −16.6°, 1,024 columns at 10 Hz, 120 m, σ 3 cm.</summary>
    public static SensorProfile Os1x64 { get; } = new("OS1-64", SensorProfile.Uniform(16.6f, -16.6f, 64), 1024, 10f, 0.3f, 120f, 0.03f, 0f, ClearAir);

    /// <summary>128 channels from +22.5° to −22.5°, 2,048 columns at 10 Hz, 120 m, σ 3 cm.</summary>
    public static SensorProfile Os1x128 { get; } = new("OS1-128", SensorProfile.Uniform(22.5f, -22.5f, 128), 2048, 10f, 0.3f, 120f, 0.03f, 0f, ClearAir);

    /// <summary>Every built-in profile, smallest first.</summary>
    public static IReadOnlyList<SensorProfile> All { get; } = new[] { Vlp16, Hdl32E, Os1x64, Os1x128 };

    /// <summary>The built-in profile of that name (case ignored), or null.</summary>
    public static SensorProfile? Find(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    private static float[] Staggered(int channels, float spacing)
    {
        var t = new float[channels];
        for (int i = 0; i < channels; i++) t[i] = i * spacing;
        return t;
    }
}
