/*
 * Checks the sensor profiles themselves, without a scene: the built-in figures, reading a profile
 * from JSON, writing one out and the limits on its values. Parse takes the text and a file name
 * and throws on bad input, while TryLoad reads a path and returns false with a one-line message.
 * The constructor applies limits of its own, so a profile made in code is held to them too.
 * Elevations, azimuth offsets and firing offsets run in parallel, one entry per channel, in firing
 * order.
 */
using Scanstage.Sensors;

namespace Scanstage.Tests.Sensors;

public class SensorProfileTests
{
    /// <summary>
    /// The ray rate is channels × columns × turns per second, as in 16 × 1800 × 10 = 288000, so
    /// changing one of these figures also moves the last column.
    /// </summary>
    [Theory]
    [InlineData("VLP-16", 16, 1800, 100f, 0.03f, 288000)]
    [InlineData("HDL-32E", 32, 2170, 100f, 0.02f, 694400)]
    [InlineData("OS1-64", 64, 1024, 120f, 0.03f, 655360)]
    [InlineData("OS1-128", 128, 2048, 120f, 0.03f, 2621440)]
    public void BuiltInProfilesHaveTheirMakersFigures(string name, int channels, int columns, float range, float sigma, double raysPerSecond)
    {
        // Looked up in lower case, so Find must ignore case, while the name on the profile keeps
        // its own.
        var p = SensorProfiles.Find(name.ToLowerInvariant())!;

        Assert.Equal(name, p.Name);
        Assert.Equal(channels, p.Channels);
        Assert.Equal(columns, p.Columns);
        Assert.Equal(10f, p.RotationHz);
        Assert.Equal(range, p.MaxRange);
        Assert.Equal(sigma, p.RangeNoise);
        Assert.Equal(raysPerSecond, p.RaysPerSecond, 6);
    }

    [Fact]
    public void ChannelsAreInFiringOrder()
    {
        // The order is by time and not by angle: lasers of the lower and upper half take turns.
        // Sorting this list would pair the firing offsets with the wrong beams.
        Assert.Equal(new[] { -15f, 1f, -13f, 3f, -11f, 5f, -9f, 7f, -7f, 9f, -5f, 11f, -3f, 13f, -1f, 15f },
            SensorProfiles.Vlp16.Elevations.ToArray());
        var hdl = SensorProfiles.Hdl32E.Elevations;
        Assert.Equal(-30.67f, hdl[0]);
        Assert.Equal(-9.33f, hdl[1]);
        Assert.Equal(0f, hdl[15]);
        Assert.Equal(10.67f, hdl[31]);
        // Lasers of a column fire one after another, all within the column's time.
        Assert.Equal(2.304e-6f * 15, SensorProfiles.Vlp16.FiringOffsets[15], 9);
        // The last laser fires at 34.56 µs, and a column lasts 0.1 s / 1800, about 55.6 µs. Were
        // it longer, the firings of one column would run into the next.
        Assert.True(SensorProfiles.Vlp16.FiringOffsets[15] < SensorProfiles.Vlp16.ColumnSeconds);

        var os = SensorProfiles.Os1x128.Elevations;
        Assert.Equal(22.5f, os[0], 5);
        Assert.Equal(-22.5f, os[127], 5);
        // Both ends are beams, so 128 beams over 45° leave 127 gaps of about 0.354° each.
        Assert.Equal(45f / 127f, os[0] - os[1], 4);
        Assert.Equal(16.6f, SensorProfiles.Os1x64.Elevations[0], 5);
        Assert.Equal(-16.6f, SensorProfiles.Os1x64.Elevations[63], 5);
    }

    [Fact]
    public void FileWithEveryFieldGivesThatProfile()
    {
        var p = SensorProfileFile.Parse("""
            { "name": "Bench", "uniform": { "top": 10, "bottom": -10, "count": 5 },
              "azimuthOffsets": [0, 1, 0, -1, 0], "firingOffsets": [0, 1e-6, 2e-6, 3e-6, 4e-6],
              "columns": 512, "rotationHz": 20, "minRange": 0.5, "maxRange": 80, "rangeNoise": 0.01,
              "dropout": 0.1, "attenuation": 0.002 }
            """, "bench.json");

        Assert.Equal("Bench", p.Name);
        // Both ends count in a uniform fan: five beams from 10 to -10 are 20 / 4 = 5° apart,
        // listed from the top down.
        Assert.Equal(new[] { 10f, 5f, 0f, -5f, -10f }, p.Elevations.ToArray());
        Assert.Equal(-1f, p.AzimuthOffsets[3]);
        Assert.Equal(3e-6f, p.FiringOffsets[3]);
        Assert.Equal((512, 20f, 0.5f, 80f, 0.01f, 0.1f, 0.002f),
            (p.Columns, p.RotationHz, p.MinRange, p.MaxRange, p.RangeNoise, p.Dropout, p.Attenuation));

        var listed = SensorProfileFile.Parse("""{ "elevations": [2, -2], "columns": 100, "rotationHz": 5, "maxRange": 30 }""", "dir/two.json");
        // With no name in the file, the profile takes the file's name without folder and
        // extension.
        Assert.Equal("two", listed.Name);
        // A noise left out means none.
        Assert.Equal(0f, listed.RangeNoise);
    }

    /// <summary>What a recording writes beside its files is a profile file of the sensor as used: every field comes back.</summary>
    [Theory]
    [InlineData("VLP-16", null)]
    [InlineData("HDL-32E", "last")]
    [InlineData("OS1-64", "dual")]
    [InlineData("OS1-128", null)]
    public void ProfileWrittenBesideARecordingReadsBackAsTheSameSensor(string name, string? returnMode)
    {
        var used = SensorProfiles.Find(name)!;
        // Tries the return modes that differ from the unit's default; a null leaves the profile as
        // built in.
        if (returnMode is not null) used = used.With(returnMode: Enum.Parse<ReturnMode>(returnMode, ignoreCase: true));
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read because disposing the writer flushes it.
        // Read earlier, the JSON could be cut short.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            SensorProfileJson.Write(w, "profile", used);
            w.WriteEndObject();
        }
        using var doc = System.Text.Json.JsonDocument.Parse(buffer.ToArray());
        // Write puts the profile under a property name, so only that inner object is handed to the
        // parser.
        var written = doc.RootElement.GetProperty("profile");
        var back = SensorProfileFile.Parse(written.GetRawText(), "written.json");

        // Values are compared without a tolerance, so each number must be written with enough
        // digits to read back as the same float. The name must come from the text too, or it would
        // be "written".
        Assert.Equal((used.Name, used.Channels, used.Columns, used.RotationHz, used.MinRange, used.MaxRange, used.RangeNoise, used.Dropout, used.Attenuation),
            (back.Name, back.Channels, back.Columns, back.RotationHz, back.MinRange, back.MaxRange, back.RangeNoise, back.Dropout, back.Attenuation));
        Assert.Equal((used.RingOrder, used.ReturnMode, used.PrecisionAzimuth, used.BeamDivergence, used.DetectionReflectivity),
            (back.RingOrder, back.ReturnMode, back.PrecisionAzimuth, back.BeamDivergence, back.DetectionReflectivity));
        Assert.Equal(used.Elevations.ToArray(), back.Elevations.ToArray());
        Assert.Equal(used.AzimuthOffsets.ToArray(), back.AzimuthOffsets.ToArray());
        Assert.Equal(used.FiringOffsets.ToArray(), back.FiringOffsets.ToArray());
        // The rings are written as well, although the reader can work them out from the ring
        // order. The parser therefore has to accept a file that holds them.
        Assert.Equal(used.Rings(), written.GetProperty("rings").EnumerateArray().Select(r => r.GetInt32()));
    }

    /// <summary>
    /// A null field stands for a fault in the file as a whole; otherwise the message names the
    /// field, with a dot for a nested one and an index for an array entry. The noise of 1e40 fits a
    /// double but not a float, so finiteness is checked on the narrower type. In the row about rays
    /// per second each value is allowed alone, but 1024 × 16384 × 20 comes to over 335 million.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null, "not JSON")]
    [InlineData("[1, 2]", null, "not a JSON object")]
    [InlineData("""{ "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "elevations", "missing")]
    [InlineData("""{ "elevations": [], "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "elevations", "no channels")]
    [InlineData("""{ "uniform": { "top": 1, "bottom": -1, "count": 1025 }, "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "uniform.count", "at most 1024")]
    [InlineData("""{ "uniform": { "top": 1, "count": 4 }, "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "uniform.bottom", "missing")]
    [InlineData("""{ "elevations": [0], "rotationHz": 10, "maxRange": 50 }""", "columns", "missing")]
    [InlineData("""{ "elevations": [0], "columns": 0, "rotationHz": 10, "maxRange": 50 }""", "columns", "above zero")]
    [InlineData("""{ "elevations": [0], "columns": 16385, "rotationHz": 10, "maxRange": 50 }""", "columns", "at most 16384")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": -1, "maxRange": 50 }""", "rotationHz", "above zero")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 0 }""", "maxRange", "above zero")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 1e999 }""", "maxRange", "not a finite number")]
    [InlineData("""{ "elevations": [0, "up"], "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "elevations[1]", "must be a number")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 50, "rangeNoise": 1e40 }""", "rangeNoise", "not a finite number")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 50, "dropout": 2 }""", "dropout", "0 … 1")]
    [InlineData("""{ "elevations": [0], "columns": 10.5, "rotationHz": 10, "maxRange": 50 }""", "columns", "whole number")]
    [InlineData("""{ "elevations": [0, 1], "azimuthOffsets": [0], "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "azimuthOffsets", "1 values for 2 channels")]
    // Bounded by what a spinning sensor can be: a rate in rpm, a range in mm, a noise in cm.
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10000, "maxRange": 50 }""", "rotationHz", "0.1 … 100 Hz")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 1e30, "maxRange": 50 }""", "rotationHz", "0.1 … 100 Hz")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 1e-30, "maxRange": 50 }""", "rotationHz", "0.1 … 100 Hz")]
    [InlineData("""{ "uniform": { "top": 10, "bottom": -10, "count": 1024 }, "columns": 16384, "rotationHz": 20, "maxRange": 50 }""", "rotationHz", "rays per second")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 100000 }""", "maxRange", "at most 2000 m")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 50, "rangeNoise": 3 }""", "rangeNoise", "0 … 1 m")]
    [InlineData("""{ "elevations": [0], "columns": 100, "rotationHz": 10, "maxRange": 50, "attenuation": 50 }""", "attenuation", "0 … 1 per metre")]
    [InlineData("""{ "elevations": [0], "azimuthOffsets": [1e9], "columns": 100, "rotationHz": 10, "maxRange": 50 }""", "azimuthOffsets[0]", "-360 … 360")]
    public void BadFileIsRefusedInOneLineNamingTheFileAndTheField(string json, string? field, string problem)
    {
        // A fresh name for each case keeps runs from sharing a file, and the finally block removes
        // it even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), "scanstage-profile-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            Assert.False(SensorProfileFile.TryLoad(path, out var profile, out string error));
            Assert.Null(profile);
            Assert.DoesNotContain('\n', error);
            // The path comes first, then the field if there is one. For a bad column count the
            // line begins with the quoted path, then "columns: ".
            Assert.StartsWith($"Sensor profile '{path}': " + (field is null ? "" : field + ": "), error);
            Assert.Contains(problem, error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// One value in each row is out of bounds and the others are allowed, so the field in the
    /// message can only be the one meant.
    /// </summary>
    [Theory]
    [InlineData(1000f, 50f, 0f, 0f, "rotationHz")]
    [InlineData(0.001f, 50f, 0f, 0f, "rotationHz")]
    [InlineData(10f, 1e7f, 0f, 0f, "maxRange")]
    [InlineData(10f, 50f, 10f, 0f, "rangeNoise")]
    [InlineData(10f, 50f, 0f, 100f, "attenuation")]
    public void ProfilesMadeInCodeAreBoundedToo(float rate, float range, float noise, float attenuation, string field)
    {
        // Code that builds a profile gets an ArgumentException, not the error string that TryLoad
        // gives for a file.
        var e = Assert.Throws<ArgumentException>(() => new SensorProfile("Odd", [0f], 100, rate, 0f, range, noise, 0f, attenuation));
        Assert.Contains(field + ":", e.Message);
    }

    [Fact]
    public void MissingFileIsRefusedNamingIt()
    {
        // A path that can't be opened is reported the same way as bad content: false and a message
        // that starts with the path, with no exception for the caller to catch.
        Assert.False(SensorProfileFile.TryLoad("/nonexistent/lidar.json", out _, out string error));
        Assert.StartsWith("Sensor profile '/nonexistent/lidar.json': cannot be read", error);
    }
}
