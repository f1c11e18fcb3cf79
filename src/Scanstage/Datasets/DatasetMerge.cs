/*
 * Merges recordings in two passes. Run reads each input's manifest, checks it with Check and its
 * files with CheckSequence, and collects a Part per input; only then does Write copy the sequences
 * under new numbers and compose the merged manifest. The parts hold elements that belong to the
 * parsed documents, so Run keeps those documents open until Write has returned. Bad input and
 * failed writing come back as a Result with messages, the manifest being the last file written.
 */
using System.Globalization;
using System.Text.Json;
using Scanstage.Datasets.Kitti;
using Scanstage.PointClouds;

namespace Scanstage.Datasets;

/// <summary>
/// Collects KITTI recordings (one per seed, say, from a cluster's jobs) into one data set: every
/// sequence of every input, numbered anew in the order given, and one manifest naming where each
/// came from. Each input's manifest is checked against its files first (format, one class table
/// for all, every scan, label, pose and time it promises); nothing is written unless all pass.
/// </summary>
public static class DatasetMerge
{
    /// <summary>A scan or label file larger than this is not a sensor's revolution.</summary>
    public const long MaxScanBytes = 1L << 30;

    /// <summary>
    /// ExitCode is 0 after a merge, 1 when writing the output failed and 2 when the arguments or an
    /// input were refused. Messages then holds a line per copied sequence, the reason for stopping,
    /// or both.
    /// </summary>
    public sealed record Result(int ExitCode, IReadOnlyList<string> Messages);

    /// <summary>
    /// Manifest is a view into a JsonDocument that Run owns and is unusable once that is disposed.
    /// Sequences has one entry per element of the manifest's sensors array, in the same order,
    /// which Write relies on.
    /// </summary>
    private sealed record Part(string Source, JsonElement Manifest, List<(string Sensor, string From, int Revolutions)> Sequences);

    public static Result Run(string output, IReadOnlyList<string> inputs)
    {
        ArgumentException.ThrowIfNullOrEmpty(output);
        ArgumentNullException.ThrowIfNull(inputs);
        var messages = new List<string>();
        if (inputs.Count == 0) return new Result(2, ["--merge needs at least one recording folder."]);
        // An existing output folder is accepted as long as it holds no recording, so that a merge
        // does not mix its sequences with those of another one.
        if (Directory.Exists(output) && RecordingFolder.HoldsRecording(output))
            return new Result(2, [$"--merge: '{output}' already holds a recording; name a new folder."]);
        var parts = new List<Part>();
        string? classes = null;
        // Each document is listed as soon as it is read, so the finally block disposes it on every
        // way out, early returns included.
        var documents = new List<JsonDocument>();
        try
        {
            foreach (var input in inputs)
            {
                var doc = DatasetManifest.Read(input, out string? error);
                if (doc is null) return new Result(2, [$"--merge: {error}"]);
                documents.Add(doc);
                var root = doc.RootElement;
                if (Check(input, root) is string fault) return new Result(2, [$"--merge: {fault}"]);
                // Class tables are compared as raw JSON text, so spacing and the order of entries
                // count as well as the values. The first input's table sets the standard for the
                // rest.
                string table = root.GetProperty("classes").GetRawText();
                classes ??= table;
                if (table != classes) return new Result(2, [$"--merge: '{input}' has another class table than '{inputs[0]}'."]);
                var sequences = new List<(string, string, int)>();
                foreach (var sensor in root.GetProperty("sensors").EnumerateArray())
                {
                    string from = sensor.GetProperty("destination").GetString() ?? "";
                    int revolutions = sensor.GetProperty("revolutions").GetInt32();
                    if (CheckSequence(input, from, revolutions) is string bad) return new Result(2, [$"--merge: {bad}"]);
                    sequences.Add((sensor.GetProperty("name").GetString() ?? "", from, revolutions));
                }
                parts.Add(new Part(input, root, sequences));
            }
            // classes cannot be null here: inputs is not empty, and the first turn of the loop
            // either sets it or returns.
            return Write(output, parts, classes!, messages);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new Result(2, [$"--merge: a manifest lacks what a recording's manifest holds: {e.Message}"]);
        }
        finally
        {
            foreach (var d in documents) d.Dispose();
        }
    }

    private static string? Check(string input, JsonElement root)
    {
        // This has to come first, because TryGetProperty throws on an element that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object) return $"'{input}': the manifest is not an object.";
        if (!root.TryGetProperty("format", out var format) || format.GetString() != "kitti")
            return $"'{input}' is not a kitti recording (its manifest says {(root.TryGetProperty("format", out var f) ? f.GetRawText() : "no format")}).";
        if (!root.TryGetProperty("sensors", out var s) || s.ValueKind != JsonValueKind.Array || s.GetArrayLength() == 0)
            return $"'{input}': the manifest lists no sensors.";
        if (!root.TryGetProperty("classes", out var c) || c.ValueKind != JsonValueKind.Array)
            return $"'{input}': the manifest has no class table.";
        return null;
    }

    /// <summary>Whether a sequence holds exactly what its manifest says; the fault, or null.</summary>
    private static string? CheckSequence(string input, string from, int revolutions)
    {
        string dir = Path.Combine(input, from);
        // The destination is text from a file, so it must begin with the sequences folder and a
        // forward slash, on any platform, and may not contain "..". That turns away an empty
        // destination, a rooted path and one that climbs out of the input folder.
        if (!from.StartsWith(KittiRecording.SequencesFolder + "/", StringComparison.Ordinal) || from.Contains("..", StringComparison.Ordinal) || !Directory.Exists(dir))
            return $"'{input}': the sequence '{from}' its manifest names is missing.";
        foreach (var name in (string[])["poses.txt", "times.txt"])
        {
            string path = Path.Combine(dir, name);
            if (!File.Exists(path)) return $"'{path}' is missing.";
            if (new FileInfo(path).Length > MaxScanBytes) return $"'{path}' is too large.";
            // Empty lines are not counted, so a trailing blank line does no harm. With 10
            // revolutions each file needs 10 lines with text, one per scan.
            int lines = File.ReadLines(path).Count(l => l.Length > 0);
            if (lines != revolutions) return $"'{path}' has {lines} lines; the manifest says {revolutions} scans.";
        }
        if (!File.Exists(Path.Combine(dir, "calib.txt"))) return $"'{Path.Combine(dir, "calib.txt")}' is missing.";
        // Scans must be numbered from 0 without gaps, since the names are derived from the index.
        // With zero revolutions no scan is looked for.
        for (int i = 0; i < revolutions; i++)
        {
            string stem = KittiRecording.ScanName(i);
            var bin = new FileInfo(Path.Combine(dir, "velodyne", stem + ".bin"));
            var label = new FileInfo(Path.Combine(dir, "labels", stem + ".label"));
            if (!bin.Exists || !label.Exists) return $"'{input}': scan {stem} of '{from}' is missing its .bin or .label.";
            // A point takes 16 bytes in the .bin and its label 4 bytes in the .label, so 100
            // points mean 1600 and 400 bytes. A length that is no multiple of 16 points to a
            // cut-off scan, and any other ratio to labels that do not match the points.
            if (bin.Length > MaxScanBytes || bin.Length % 16 != 0 || label.Length * 4 != bin.Length)
                return $"'{input}': scan {stem} of '{from}' has {bin.Length} bytes of points for {label.Length} bytes of labels.";
        }
        return null;
    }

    /// <summary>
    /// Copies while it composes: each sequence is on disk before its manifest entry is added, and
    /// the totals grow from what was really copied. If a copy fails, the sequences copied so far
    /// stay in the output folder, without a merged manifest.
    /// </summary>
    private static Result Write(string output, List<Part> parts, string classes, List<string> messages)
    {
        // Runs on across the inputs and is not reset for each: inputs with two sequences and one
        // sequence get numbers 0, 1 and 2. At the end it is also the count of sequences.
        int next = 0;
        long files = 0, bytes = 0, revolutionsTotal = 0;
        using var memory = new MemoryStream();
        try
        {
            Directory.CreateDirectory(output);
            using (var w = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("manifestVersion", DatasetManifest.Version);
                w.WriteString("format", "kitti");
                w.WriteString("program", "Scanstage");
                w.WriteStartArray("sources");
                foreach (var part in parts)
                {
                    w.WriteStartObject();
                    // Stored as a full path, so the entry does not depend on the directory the
                    // merge was started from.
                    w.WriteString("folder", Path.GetFullPath(part.Source));
                    // These differ from run to run, so they are kept per source and copied as they
                    // stand; a property the input lacks is skipped.
                    foreach (var key in (string[])["programVersion", "commandLine", "seed", "scenario", "frames"])
                        if (part.Manifest.TryGetProperty(key, out var v))
                        {
                            w.WritePropertyName(key);
                            v.WriteTo(w);
                        }
                    w.WriteStartArray("sequences");
                    int sensorIndex = 0;
                    foreach (var (sensor, from, revolutions) in part.Sequences)
                    {
                        string to = KittiRecording.SequencesFolder + "/" + KittiRecording.SequenceName(next++);
                        (long f, long b) = CopySequence(Path.Combine(part.Source, from), Path.Combine(output, to), revolutions);
                        files += f;
                        bytes += b;
                        revolutionsTotal += revolutions;
                        w.WriteStartObject();
                        w.WriteString("from", from);
                        w.WriteString("to", to);
                        w.WriteString("sensor", sensor);
                        w.WriteNumber("revolutions", revolutions);
                        // Steps through the manifest's sensors in parallel with part.Sequences;
                        // skipping an entry in only one of them would attach the wrong profile and
                        // mount to a sequence.
                        var s = part.Manifest.GetProperty("sensors")[sensorIndex++];
                        if (s.TryGetProperty("profile", out var profile))
                        {
                            w.WritePropertyName("profile");
                            profile.WriteTo(w);
                        }
                        if (s.TryGetProperty("mount", out var mount))
                        {
                            w.WritePropertyName("mount");
                            mount.WriteTo(w);
                        }
                        w.WriteEndObject();
                        messages.Add(string.Create(CultureInfo.InvariantCulture, $"{Path.Combine(part.Source, from)} -> {Path.Combine(output, to)} ({revolutions} scans)"));
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WritePropertyName("classes");
                // The table is kept as text, so it is parsed again to be written as a nested array
                // in this writer's own layout.
                using (var table = JsonDocument.Parse(classes)) table.WriteTo(w);
                w.WriteStartObject("counts");
                w.WriteNumber("sequences", next);
                w.WriteNumber("revolutions", revolutionsTotal);
                // Files and bytes cover the copied sequences only, not the merged manifest itself.
                w.WriteNumber("files", files);
                w.WriteNumber("bytes", bytes);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            memory.WriteByte((byte)'\n');
            var manifest = memory.ToArray();
            // Written last, so a manifest in the output folder names only sequences whose copying
            // has finished.
            AtomicFile.Write(Path.Combine(output, DatasetManifest.FileName), s => s.Write(manifest));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PointCloudWriteException)
        {
            // Added after the lines for the sequences already copied, so the caller can see how
            // far the merge came.
            messages.Add($"--merge: cannot write '{output}': {e.Message.ReplaceLineEndings(" ")}");
            return new Result(1, messages);
        }
        messages.Add(string.Create(CultureInfo.InvariantCulture, $"Merged {parts.Count} recordings into {output}: {next} sequences, {revolutionsTotal} scans."));
        return new Result(0, messages);
    }

    /// <summary>
    /// Copies the three text files and then a .bin and a .label per scan, 3 + 2 × revolutions files
    /// in all: 10 scans make 23. Files that the manifest does not account for are left behind.
    /// </summary>
    private static (long Files, long Bytes) CopySequence(string from, string to, int revolutions)
    {
        Directory.CreateDirectory(Path.Combine(to, "velodyne"));
        Directory.CreateDirectory(Path.Combine(to, "labels"));
        long files = 0, bytes = 0;
        void Copy(string relative)
        {
            string source = Path.Combine(from, relative);
            // Streams the source straight into the target in chunks of 1 MiB, so a large scan is
            // not held in memory whole. The counters are the enclosing method's, and they grow
            // only after a write has succeeded.
            bytes += AtomicFile.Write(Path.Combine(to, relative), s =>
            {
                using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                input.CopyTo(s, 1 << 20);
            });
            files++;
        }
        foreach (var name in (string[])["poses.txt", "times.txt", "calib.txt"]) Copy(name);
        for (int i = 0; i < revolutions; i++)
        {
            string stem = KittiRecording.ScanName(i);
            Copy(Path.Combine("velodyne", stem + ".bin"));
            Copy(Path.Combine("labels", stem + ".label"));
        }
        return (files, bytes);
    }
}
