using System.Globalization;
using System.Text.Json;

namespace Scanstage.Sensors;

/// <summary>
/// A profile as used, written into the files beside a recording (<c>calibration.json</c>,
/// <c>manifest.json</c>, an export's calibration): every field a profile file takes, so the object
/// reads back through <see cref="SensorProfileFile"/> as the same sensor, plus the channel count
/// and each channel's ring for readers that do not work them out.
/// </summary>
public static class SensorProfileJson
{
    /// <summary>Writes <paramref name="profile"/> as the object <paramref name="name"/> of the object being written.</summary>
    public static void Write(Utf8JsonWriter w, string name, SensorProfile profile)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(profile);
        var p = profile;
        w.WriteStartObject(name);
        w.WriteString("name", p.Name);
        w.WriteNumber("channels", p.Channels);
        w.WriteNumber("columns", p.Columns);
        w.WriteNumber("rotationHz", p.RotationHz);
        w.WriteNumber("minRange", p.MinRange);
        w.WriteNumber("maxRange", p.MaxRange);
        w.WriteNumber("detectionReflectivity", p.DetectionReflectivity);
        w.WriteNumber("rangeNoise", p.RangeNoise);
        w.WriteNumber("dropout", p.Dropout);
        w.WriteNumber("attenuation", p.Attenuation);
        w.WriteNumber("beamDivergence", p.BeamDivergence);
        w.WriteString("returnMode", p.ReturnMode.ToString().ToLowerInvariant());
        w.WriteString("ringOrder", p.RingOrder.ToString().ToLowerInvariant());
        w.WriteBoolean("precisionAzimuth", p.PrecisionAzimuth);
        Numbers(w, "elevations", p.Elevations);
        Numbers(w, "azimuthOffsets", p.AzimuthOffsets);
        Numbers(w, "firingOffsets", p.FiringOffsets);
        w.WriteStartArray("rings");
        foreach (int r in p.Rings()) w.WriteNumberValue(r);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>An array of floats in their shortest round-trip digits, a negative zero as 0.</summary>
    public static void Numbers(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteRawValue((v + 0f).ToString("R", CultureInfo.InvariantCulture));
        w.WriteEndArray();
    }
}
