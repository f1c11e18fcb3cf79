using System.Globalization;

namespace Scanstage.Sensors;

/// <summary>
/// Reads the suffixes a profile name may carry to choose how the unit runs:
/// <c>OS1-64:2048x10</c> (columns × rate), <c>VLP-16:20Hz</c> (rate), <c>:strongest</c>,
/// <c>:last</c> or <c>:dual</c> (return mode), in any order.
/// </summary>
public static class SensorModes
{
    /// <summary>The unit's modes as the suffix names them, comma-separated; "none" when it offers only its own.</summary>
    public static string Offered(SensorProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Modes.Count == 0) return "none";
        var names = new string[profile.Modes.Count];
        for (int i = 0; i < names.Length; i++) names[i] = profile.Modes[i].Text(profile.ModesByRate);
        return string.Join(", ", names);
    }

    /// <summary>
    /// <paramref name="profile"/> run as the suffixes say (each after a ':'), or null with one
    /// line naming the modes the unit offers.
    /// </summary>
    public static SensorProfile? Apply(SensorProfile profile, IReadOnlyList<string> suffixes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(suffixes);
        error = null;
        SensorMode? mode = null;
        ReturnMode? returns = null;
        foreach (string raw in suffixes)
        {
            string part = raw.Trim();
            if (Enum.TryParse<ReturnMode>(part, ignoreCase: true, out var r) && !int.TryParse(part, out _))
            {
                returns = r;
                continue;
            }
            var found = Find(profile, part);
            if (found is null)
            {
                error = $"{profile.Name} offers no mode '{part}'; its modes: {Offered(profile)}; return modes: strongest, last, dual.";
                return null;
            }
            mode = found;
        }
        return mode is null && returns is null ? profile : profile.With(mode, returns);
    }

    private static SensorMode? Find(SensorProfile profile, string text)
    {
        foreach (var m in profile.Modes)
        {
            if (string.Equals(m.Text(profile.ModesByRate), text, StringComparison.OrdinalIgnoreCase)) return m;
            // "1024x10Hz" and "10hz" read as the forms above.
            if (string.Equals(m.Text(false) + "Hz", text, StringComparison.OrdinalIgnoreCase)) return m;
            if (!profile.ModesByRate && text.EndsWith("Hz", StringComparison.OrdinalIgnoreCase)
                && float.TryParse(text[..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out float hz)
                && hz == m.RotationHz && m.Columns == profile.Columns)
                return m;
        }
        return null;
    }
}
