/*
 * Turns a sensor description in JSON text into a SensorProfile, or into an error that names the
 * source and, where one is at fault, the field. TryLoad wraps Load, which reads the text and hands
 * it to Parse; Parse does the work through small helpers that fetch a value by name and check its
 * kind. Parse then tests the values against the limits SensorProfile declares, before the
 * constructor tests them again, because only here can an error carry the field as written in the
 * file. The order matters: channel count, columns and rate come first, since later checks depend
 * on them. No state is kept between calls.
 */
using System.Text.Json;
using Scanstage.Engine.Runtime;

namespace Scanstage.Sensors;

/// <summary>
/// Reads a sensor profile from a JSON file with the profile's own fields:
/// <c>name</c> (optional, else the file's name), either <c>elevations</c> (degrees, firing order)
/// or <c>uniform</c> {<c>top</c>, <c>bottom</c>, <c>count</c>}, optional <c>azimuthOffsets</c>
/// (degrees) and <c>firingOffsets</c> (seconds), <c>columns</c>, <c>rotationHz</c>,
/// <c>maxRange</c>, and optional <c>minRange</c>, <c>rangeNoise</c>, <c>dropout</c>,
/// <c>attenuation</c> (0 when absent), <c>ringOrder</c> (firing, elevation: 0 the lowest, row: 0
/// the top), <c>returnMode</c> (strongest, last, dual), <c>precisionAzimuth</c>,
/// <c>beamDivergence</c> (degrees) and <c>detectionReflectivity</c> (the reflectivity maxRange holds at).
/// </summary>
public static class SensorProfileFile
{
    /// <summary>Files larger than this are refused before parsing: no profile comes near it.</summary>
    private const int MaxBytes = 4 << 20;

    /// <summary>The profile in <paramref name="path"/>, or false with one line naming the file and the field.</summary>
    public static bool TryLoad(string path, out SensorProfile? profile, out string error)
    {
        // Only SensorProfileException becomes a false result. An exception that Load's filter does
        // not match carries on to the caller.
        try
        {
            profile = Load(path);
            error = "";
            return true;
        }
        catch (SensorProfileException ex)
        {
            profile = null;
            error = ex.Message;
            return false;
        }
    }

    /// <exception cref="SensorProfileException">The file cannot be read or breaks a rule.</exception>
    public static SensorProfile Load(string path)
    {
        string text;
        // The filter turns the failures FileErrors recognises into the one exception type TryLoad
        // handles. Field is null here because the file as a whole is at fault.
        try
        {
            text = Scanstage.Engine.Files.RegularFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception ex) when (FileErrors.Is(ex))
        {
            throw new SensorProfileException(path, null, "cannot be read: " + ex.Message);
        }
        return Parse(text, path);
    }

    /// <summary>A profile from JSON text; <paramref name="source"/> names it in errors and gives the default name.</summary>
    public static SensorProfile Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas, which strict JSON forbids, are accepted so that a
            // hand-edited profile may carry notes.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // The parser's message can span lines, so only its first is kept, which holds the
            // error to a single line.
            throw new SensorProfileException(source, null, "not JSON: " + ex.Message.Split('\n')[0].TrimEnd());
        }
        // The elements read below are views into the document and fail once it is disposed. The
        // helpers therefore copy values out into floats, strings and arrays, and nothing of the
        // document outlives this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SensorProfileException(source, null, "not a JSON object");

            // The default name is the source without folder or extension: "rigs/roof.json" gives
            // "roof". Unlike the other optional fields, a name given as null is refused rather
            // than treated as absent.
            string name = Path.GetFileNameWithoutExtension(source);
            if (root.TryGetProperty("name", out var n))
            {
                if (n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                    throw new SensorProfileException(source, "name", "must be a non-empty string");
                name = n.GetString()!;
            }

            // Read first because the channel count is what the two offset lists must match and
            // what the ray rate below is computed from.
            float[] elevations = Channels(root, source);
            int channels = elevations.Length;
            float[]? azimuth = OptionalList(root, "azimuthOffsets", channels, source);
            float[]? firing = OptionalList(root, "firingOffsets", channels, source);

            int columns = Integer(root, "columns", source, required: true);
            if (columns <= 0) throw new SensorProfileException(source, "columns", "must be above zero");
            if (columns > SensorProfile.MaxColumns) throw new SensorProfileException(source, "columns", $"{columns}, at most {SensorProfile.MaxColumns}");
            // Rate and columns must both be known to be above zero before the firing offsets are
            // checked, as that check divides by their product.
            float rate = Number(root, "rotationHz", source, required: true);
            if (!(rate > 0f)) throw new SensorProfileException(source, "rotationHz", "must be above zero");
            if (rate < SensorProfile.MinRotationHz || rate > SensorProfile.MaxRotationHz)
                throw new SensorProfileException(source, "rotationHz", FormattableString.Invariant($"{rate} Hz; must lie within {SensorProfile.MinRotationHz} … {SensorProfile.MaxRotationHz} Hz (revolutions per second, not per minute)"));
            // The separate limits are not enough: 1024 channels, 16384 columns and 1 Hz each pass
            // alone, yet give 16,777,216 rays per second, over the 10,000,000 allowed. A unit of
            // 64 × 1024 at 10 Hz gives 655,360 and passes.
            double rays = (double)channels * columns * rate;
            if (rays > SensorProfile.MaxRaysPerSecond)
                throw new SensorProfileException(source, "rotationHz", FormattableString.Invariant($"{rays:0} rays per second (channels × columns × rotationHz), at most {SensorProfile.MaxRaysPerSecond:0}"));
            float maxRange = Number(root, "maxRange", source, required: true);
            if (!(maxRange > 0f)) throw new SensorProfileException(source, "maxRange", "must be above zero");
            if (maxRange > SensorProfile.MaxReach) throw new SensorProfileException(source, "maxRange", FormattableString.Invariant($"{maxRange} m; at most {SensorProfile.MaxReach} m"));
            // Absent gives 0, which always passes since maxRange is above zero by now. Equal
            // ranges are refused because they would leave an empty window.
            float minRange = Number(root, "minRange", source, required: false);
            if (minRange < 0f || minRange >= maxRange) throw new SensorProfileException(source, "minRange", "must be at least 0 and below maxRange");
            float noise = Number(root, "rangeNoise", source, required: false);
            if (noise < 0f || noise > SensorProfile.MaxRangeNoise) throw new SensorProfileException(source, "rangeNoise", FormattableString.Invariant($"must lie within 0 … {SensorProfile.MaxRangeNoise} m (σ in metres)"));
            float dropout = Number(root, "dropout", source, required: false);
            if (dropout < 0f || dropout > 1f) throw new SensorProfileException(source, "dropout", "must lie within 0 … 1");
            float attenuation = Number(root, "attenuation", source, required: false);
            if (attenuation < 0f || attenuation > SensorProfile.MaxAttenuation) throw new SensorProfileException(source, "attenuation", FormattableString.Invariant($"must lie within 0 … {SensorProfile.MaxAttenuation} per metre"));
            // A channel must fire before the next column starts. With 1024 columns at 10 Hz a
            // column lasts 1 ÷ 10240 s, about 97.7 µs, so an offset of 0.00005 passes and 0.0001
            // is refused. The limit itself is excluded, as in SensorProfile's own check.
            if (firing is not null)
                for (int i = 0; i < firing.Length; i++)
                    if (firing[i] < 0f || firing[i] >= 1.0 / ((double)columns * rate))
                        throw new SensorProfileException(source, $"firingOffsets[{i}]", "must be at least 0 and under one column's time (1 ÷ (columns × rotationHz))");
            // This covers evenly spaced channels too, so a uniform top of 100 is reported as
            // elevations[0], the index in the generated list.
            for (int i = 0; i < channels; i++)
                if (elevations[i] < -90f || elevations[i] > 90f)
                    throw new SensorProfileException(source, $"elevations[{i}]", "must lie within -90 … 90");
            if (azimuth is not null)
                for (int i = 0; i < azimuth.Length; i++)
                    if (MathF.Abs(azimuth[i]) > SensorProfile.MaxAzimuthOffset)
                        throw new SensorProfileException(source, $"azimuthOffsets[{i}]", FormattableString.Invariant($"must lie within -{SensorProfile.MaxAzimuthOffset} … {SensorProfile.MaxAzimuthOffset} degrees"));

            // An absent choice falls back to the enum's first value, the same setting a
            // SensorProfile has when the property is left unset.
            var ringOrder = Choice(root, "ringOrder", source, RingOrder.Firing);
            var returnMode = Choice(root, "returnMode", source, ReturnMode.Strongest);
            bool precision = Flag(root, "precisionAzimuth", source);
            float divergence = Number(root, "beamDivergence", source, required: false);
            if (divergence < 0f || divergence > SensorProfile.MaxBeamDivergence)
                throw new SensorProfileException(source, "beamDivergence", FormattableString.Invariant($"must lie within 0 … {SensorProfile.MaxBeamDivergence} degrees (the beam's full angle)"));
            // Absent gives 0, which switches the energy threshold off, so a file that omits this
            // field describes a sensor that reports everything within reach.
            float reference = Number(root, "detectionReflectivity", source, required: false);
            if (reference < 0f || reference > 1f)
                throw new SensorProfileException(source, "detectionReflectivity", "must lie within 0 … 1 (the reflectivity maxRange is stated at; 0 for none)");

            try
            {
                // The initialisers stay inside the try because the BeamDivergence and
                // DetectionReflectivity setters throw ArgumentException as the constructor does.
                // Modes is not set, so a loaded profile offers none, and SensorModes.Apply can
                // change only its return mode.
                return new SensorProfile(name, elevations, columns, rate, minRange, maxRange, noise, dropout, attenuation, azimuth, firing)
                {
                    RingOrder = ringOrder,
                    ReturnMode = returnMode,
                    PrecisionAzimuth = precision,
                    BeamDivergence = divergence,
                    DetectionReflectivity = reference,
                };
            }
            catch (ArgumentException ex)
            {
                // Every rule is checked above with its field; this only guards rules added later.
                throw new SensorProfileException(source, null, ex.Message);
            }
        }
    }

    /// <summary>
    /// Exactly one of the two forms must be present. Presence is judged by the key alone, so
    /// "elevations": null counts as given and is then refused by List as not being a list.
    /// </summary>
    private static float[] Channels(JsonElement root, string source)
    {
        bool hasList = root.TryGetProperty("elevations", out var list);
        bool hasUniform = root.TryGetProperty("uniform", out var uniform);
        if (hasList && hasUniform) throw new SensorProfileException(source, "elevations", "give either elevations or uniform, not both");
        if (!hasList && !hasUniform) throw new SensorProfileException(source, "elevations", "missing (or give uniform {top, bottom, count})");
        if (hasList)
        {
            var e = List(list, "elevations", source);
            CheckChannelCount(e.Length, "elevations", source);
            return e;
        }
        if (uniform.ValueKind != JsonValueKind.Object) throw new SensorProfileException(source, "uniform", "must be an object {top, bottom, count}");
        float top = Number(uniform, "top", source, required: true, prefix: "uniform.");
        float bottom = Number(uniform, "bottom", source, required: true, prefix: "uniform.");
        int count = Integer(uniform, "count", source, required: true, prefix: "uniform.");
        // The count is checked before Uniform allocates an array of that size, and because Uniform
        // answers zero or less with an empty array instead of an error. Top 15, bottom -15 and
        // count 16 give 15, 13, … -15, in steps of 2 degrees.
        CheckChannelCount(count, "uniform.count", source);
        return SensorProfile.Uniform(top, bottom, count);
    }

    private static void CheckChannelCount(int count, string field, string source)
    {
        if (count <= 0) throw new SensorProfileException(source, field, "no channels");
        if (count > SensorProfile.MaxChannels) throw new SensorProfileException(source, field, $"{count} channels, at most {SensorProfile.MaxChannels}");
    }

    /// <summary>
    /// Null means the same as absent. An empty list does not: its 0 values fail to match the
    /// channel count, although the SensorProfile constructor would take an empty array as no
    /// offsets.
    /// </summary>
    private static float[]? OptionalList(JsonElement root, string field, int channels, string source)
    {
        if (!root.TryGetProperty(field, out var e) || e.ValueKind == JsonValueKind.Null) return null;
        var values = List(e, field, source);
        if (values.Length != channels) throw new SensorProfileException(source, field, $"{values.Length} values for {channels} channels");
        return values;
    }

    private static float[] List(JsonElement e, string field, string source)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SensorProfileException(source, field, "must be a list of numbers");
        int length = e.GetArrayLength();
        // Checked before the array is allocated, so a huge list is refused without converting its
        // items.
        if (length > SensorProfile.MaxChannels) throw new SensorProfileException(source, field, $"{length} channels, at most {SensorProfile.MaxChannels}");
        var values = new float[length];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i] = ToFinite(item, $"{field}[{i}]", source);
            i++;
        }
        return values;
    }

    /// <summary>An optional name of one of <typeparamref name="T"/>'s values, case ignored.</summary>
    private static T Choice<T>(JsonElement obj, string field, string source, T absent) where T : struct, Enum
    {
        if (!obj.TryGetProperty(field, out var e) || e.ValueKind == JsonValueKind.Null) return absent;
        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // Enum.TryParse also accepts digits, so without the int test "1" would select a value by
        // its number and "7" would yield one the enum does not define.
        if (text is not null && !int.TryParse(text, out _) && Enum.TryParse<T>(text, ignoreCase: true, out var value)) return value;
        string names = string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant();
        throw new SensorProfileException(source, field, $"must be one of {names}");
    }

    private static bool Flag(JsonElement obj, string field, string source)
    {
        if (!obj.TryGetProperty(field, out var e) || e.ValueKind == JsonValueKind.Null) return false;
        // Only the JSON literals count; the string "true" and the number 1 are refused.
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SensorProfileException(source, field, "must be true or false"),
        };
    }

    /// <summary>
    /// An absent or null optional field reads as 0, so a caller that passes required: false must be
    /// able to take 0 as its default. The prefix affects only the error text, giving "uniform.top"
    /// for a nested field.
    /// </summary>
    private static float Number(JsonElement obj, string field, string source, bool required, string prefix = "")
    {
        if (!obj.TryGetProperty(field, out var e) || e.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new SensorProfileException(source, prefix + field, "missing");
            return 0f;
        }
        return ToFinite(e, prefix + field, source);
    }

    private static int Integer(JsonElement obj, string field, string source, bool required, string prefix = "")
    {
        // Going through float lets 1e3 and 1024.0 pass as whole numbers, while 10.5 is refused.
        // Float holds whole numbers exactly up to 16,777,216, well beyond the column and channel
        // limits the callers apply.
        float v = Number(obj, field, source, required, prefix);
        if (v != MathF.Floor(v)) throw new SensorProfileException(source, prefix + field, "must be a whole number");
        // Halving the bounds keeps the cast well defined: int.MaxValue itself rounds up to
        // 2147483648 as a float, which an int cannot hold. Negative values pass here and are left
        // to the caller.
        if (v > int.MaxValue / 2 || v < int.MinValue / 2) throw new SensorProfileException(source, prefix + field, "out of range");
        return (int)v;
    }

    private static float ToFinite(JsonElement e, string field, string source)
    {
        // The kind must be tested first, because TryGetDouble throws on an element that is not a
        // number instead of returning false.
        if (e.ValueKind != JsonValueKind.Number) throw new SensorProfileException(source, field, "must be a number");
        // The float is tested as well as the double: 1e300 is a finite double but becomes infinity
        // when narrowed. The range checks in Parse can therefore assume finite values.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d))
            throw new SensorProfileException(source, field, "not a finite number");
        return (float)d;
    }
}
