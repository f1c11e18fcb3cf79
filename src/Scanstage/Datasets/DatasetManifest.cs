/*
 * Builds a recording's manifest as indented JSON and reads one back as a parsed document. Write
 * composes the whole text in memory and hands it to AtomicFile in one piece, so an exception while
 * composing leaves the folder's file untouched. Read reports an absent, oversized, unreadable or
 * malformed file through its error text instead of throwing. DatasetMerge reads its inputs through
 * Read and looks properties up by the names Write gives them, so renaming a property here means
 * changing the merge too.
 */
using System.Globalization;
using System.Text.Json;
using Scanstage.PointClouds;
using Scanstage.Semantics;
using Scanstage.Sensors;

namespace Scanstage.Datasets;

/// <summary>
/// <c>manifest.json</c>, written beside every recording when its run ends: the program and the
/// command that made it, seed and scenario, the sensors with their profiles and mounts, the class
/// table, the frame conventions, what was written and how long it took.
/// </summary>
public static class DatasetManifest
{
    public const string FileName = "manifest.json";

    /// <summary>Manifests read back are bounded; a real one is a few kilobytes.</summary>
    public const long MaxBytes = 4 << 20;

    public const int Version = 1;

    /// <summary>What a run wrote; turns is what it was to record (0: no end), complete false when it ended short of them (it can be resumed).</summary>
    public sealed record Counts(int Revolutions, long Points, long Files, long Bytes, double WallSeconds, int Turns = 0, bool Complete = true);

    /// <summary>
    /// Only info may be null: the version is then an empty string, the command line an empty array,
    /// and seed and scenario are JSON nulls, so those properties are present in any case. Returns
    /// the byte count AtomicFile.Write reports.
    /// </summary>
    public static long Write(string folder, RecordFormat format, RecordingInfo? info, IReadOnlyList<RecordedSensor> sensors,
        IReadOnlyDictionary<string, string> destinations, Counts counts)
    {
        ArgumentNullException.ThrowIfNull(sensors);
        ArgumentNullException.ThrowIfNull(destinations);
        ArgumentNullException.ThrowIfNull(counts);
        using var memory = new MemoryStream();
        using (var w = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("manifestVersion", Version);
            w.WriteString("format", Name(format));
            w.WriteString("program", "Scanstage");
            w.WriteString("programVersion", info?.ProgramVersion ?? "");
            w.WriteStartArray("commandLine");
            foreach (var a in info?.CommandLine ?? []) w.WriteStringValue(a);
            w.WriteEndArray();
            if (info?.Seed is int seed) w.WriteNumber("seed", seed);
            else w.WriteNull("seed");
            // The scenario arrives as JSON text and is parsed so that it nests as a real value,
            // not as an escaped string. Malformed text throws JsonException here, before the file
            // is touched.
            if (info?.Scenario is string scenario)
            {
                w.WritePropertyName("scenario");
                using var doc = JsonDocument.Parse(scenario);
                doc.WriteTo(w);
            }
            else w.WriteNull("scenario");

            w.WriteStartArray("sensors");
            // The order of this array matters: DatasetMerge pairs its sequences with these entries
            // by index.
            foreach (var s in sensors)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                // A sensor with no entry in destinations gets an empty string, which DatasetMerge
                // rejects as a missing sequence.
                w.WriteString("destination", destinations.TryGetValue(s.Name, out var d) ? d : "");
                w.WriteNumber("revolutions", s.Revolutions);
                WritePose(w, "mount", s.Mount);
                // Without a profile the property is left out, not written as null, so a reader has
                // to test for it.
                if (s.Profile is SensorProfile p) SensorProfileJson.Write(w, "profile", p);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("classes");
            foreach (var c in SemanticClasses.All)
            {
                w.WriteStartObject();
                w.WriteNumber("id", c.Id);
                w.WriteString("name", c.Name);
                w.WriteBoolean("semanticKittiId", c.KittiCounterpart);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("frames");
            w.WriteString("axes", AxisConvention.Mapping);
            w.WriteString("points", "each sensor's own frame at the moment each point fired (x forward, y left, z up)");
            w.WriteString("mount", "the sensor's pose in the vehicle's frame (the root object carrying the first sensor)");
            w.WriteString("time", "simulated seconds since the run began");
            // Kitti and Mcap each add one entry for the files or topics peculiar to them; other
            // formats keep the four common entries.
            if (format == RecordFormat.Kitti)
                w.WriteString("poses", "poses.txt: the sensor's pose at each scan's start, in the frame of the first sensor at its first scan; calib.txt Tr: sensor to vehicle");
            if (format == RecordFormat.Mcap)
                w.WriteString("tf", "map -> base_link (vehicle ground truth, 100 Hz), base_link -> <sensor> on /tf_static");
            w.WriteEndObject();

            w.WriteStartObject("counts");
            w.WriteNumber("revolutions", counts.Revolutions);
            w.WriteNumber("points", counts.Points);
            w.WriteNumber("files", counts.Files);
            w.WriteNumber("bytes", counts.Bytes);
            w.WriteEndObject();
            w.WriteNumber("turns", counts.Turns);
            w.WriteBoolean("complete", counts.Complete);
            w.WriteNumber("wallSeconds", Math.Round(counts.WallSeconds, 3));
            w.WriteEndObject();
        }
        // Appended only after the writer's block has closed, since disposing the writer flushes
        // its buffered JSON into the stream; earlier, the newline would land ahead of that text.
        memory.WriteByte((byte)'\n');
        var bytes = memory.ToArray();
        return AtomicFile.Write(Path.Combine(folder, FileName), s => s.Write(bytes));
    }

    /// <summary>
    /// The enum name in lower case, so RecordFormat.Kitti becomes "kitti", the exact text
    /// DatasetMerge.Check compares with. Renaming an enum member therefore changes the file format.
    /// </summary>
    public static string Name(RecordFormat format) => format.ToString().ToLowerInvariant();

    private static void WritePose(Utf8JsonWriter w, string name, SensorPose pose)
    {
        w.WriteStartObject(name);
        w.WriteStartArray("position");
        // Adding 0.0 turns a negative zero into plain zero, which would otherwise print as "-0".
        // Rounding hides the noise of widening to double: 0.1f widens to 0.10000000149… and is
        // written as 0.1.
        foreach (float v in (ReadOnlySpan<float>)[pose.Position.X, pose.Position.Y, pose.Position.Z]) w.WriteNumberValue(Math.Round(v + 0.0, 6));
        w.WriteEndArray();
        w.WriteStartArray("rotationWxyz");
        // The scalar part W goes first, as the property's name says; a reader that expects X first
        // would get another rotation.
        foreach (float v in (ReadOnlySpan<float>)[pose.Rotation.W, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z]) w.WriteNumberValue(Math.Round(v + 0.0, 7));
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a manifest back (bounded); null with the reason when it is missing or not one.</summary>
    public static JsonDocument? Read(string folder, out string? error)
    {
        string path = Path.Combine(folder, FileName);
        error = null;
        try
        {
            // The length is checked before anything is loaded, so an oversized file is turned down
            // without being read into memory.
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"'{path}' is missing."; return null; }
            if (info.Length > MaxBytes) { error = $"'{path}' is larger than {MaxBytes} bytes."; return null; }
            // The caller owns the returned document and must dispose it, but only once it has
            // finished with the elements taken from it.
            return JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Line breaks in the exception's message become spaces, which keeps the error to one
            // line for callers that put it inside their own message.
            error = $"Cannot read '{path}': {e.Message.ReplaceLineEndings(" ")}";
            return null;
        }
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
