using System.Text.RegularExpressions;
using Scanstage.Datasets.Kitti;
using Scanstage.Datasets.Mcap;
using Scanstage.PointClouds.Export;

namespace Scanstage.Datasets;

/// <summary>
/// What a folder given to <c>--record</c> already holds, and clearing it: only the files a
/// recording writes (its index and manifest, its PCD files, its sequences, its bag, and the
/// temporary files a killed run left) are ever removed; anything else stays.
/// </summary>
public static partial class RecordingFolder
{
    /// <summary>Lines of an index read back are bounded: a billion revolutions is not a recording.</summary>
    public const long MaxIndexBytes = 1L << 30;

    [GeneratedRegex(@"^[A-Za-z0-9._-]+-\d{6}\.pcd$")]
    private static partial Regex PcdFile();

    [GeneratedRegex(@"^\d{6}\.(bin|label)$")]
    private static partial Regex ScanFile();

    [GeneratedRegex(@"^\d{2,}$")]
    private static partial Regex SequenceFolder();

    [GeneratedRegex(@"^\..+\.[A-Za-z0-9]{8}\.[A-Za-z0-9]{3}\.tmp$")]
    private static partial Regex TemporaryFile();

    [GeneratedRegex(@"^[A-Za-z0-9._-]+-trajectory\.tum$")]
    private static partial Regex TrajectoryFile();

    /// <summary>True when the folder holds a recording's index, manifest, bag or sequences.</summary>
    public static bool HoldsRecording(string folder) =>
        File.Exists(Path.Combine(folder, ScanRecording.IndexName))
        || File.Exists(Path.Combine(folder, DatasetManifest.FileName))
        || File.Exists(Path.Combine(folder, McapRecording.FileName))
        || File.Exists(Path.Combine(folder, McapRecording.PartialName))
        || Directory.Exists(Path.Combine(folder, KittiRecording.SequencesFolder));

    /// <summary>
    /// True when the recording in the folder was completed: its manifest is written and does not
    /// say the run stopped short of its turns (a run interrupted and ended in order writes one).
    /// </summary>
    public static bool IsComplete(string folder)
    {
        using var manifest = DatasetManifest.Read(folder, out _);
        if (manifest is null) return File.Exists(Path.Combine(folder, DatasetManifest.FileName));
        return !manifest.RootElement.TryGetProperty("complete", out var complete) || complete.ValueKind != System.Text.Json.JsonValueKind.False;
    }

    /// <summary>
    /// Opens an incomplete recording again for a resume: its manifest goes (it is written anew at
    /// the end) and a closed bag takes its temporary name again, to be continued after its last
    /// indexed chunk.
    /// </summary>
    public static void Reopen(string folder)
    {
        string manifest = Path.Combine(folder, DatasetManifest.FileName);
        if (File.Exists(manifest)) File.Delete(manifest);
        string bag = Path.Combine(folder, McapRecording.FileName), partial = Path.Combine(folder, McapRecording.PartialName);
        if (File.Exists(bag) && !File.Exists(partial)) File.Move(bag, partial);
    }

    /// <summary>Why the recording in the folder cannot be resumed as <paramref name="format"/>, or null when it can.</summary>
    public static string? CheckResume(string folder, RecordFormat format)
    {
        bool pcd = Directory.EnumerateFiles(folder, "*.pcd").Any(f => PcdFile().IsMatch(Path.GetFileName(f)));
        bool kitti = Directory.Exists(Path.Combine(folder, KittiRecording.SequencesFolder));
        bool mcap = File.Exists(Path.Combine(folder, McapRecording.PartialName));
        RecordFormat? held = mcap ? RecordFormat.Mcap : kitti ? RecordFormat.Kitti : pcd ? RecordFormat.Pcd : null;
        if (held is RecordFormat h && h != format)
            return $"--resume: '{folder}' holds a {DatasetManifest.Name(h)} recording, not {DatasetManifest.Name(format)}; give the same --record-format as the run that made it.";
        if (format == RecordFormat.Mcap && !mcap && File.Exists(Path.Combine(folder, ScanRecording.IndexName))
            && File.ReadLines(Path.Combine(folder, ScanRecording.IndexName)).Skip(1).Any())
            return $"--resume: the index in '{folder}' lists revolutions but the bag they went into ('{McapRecording.PartialName}') is gone; give --overwrite.";
        return null;
    }

    /// <summary>Removes the recording's own files from the folder; the count removed.</summary>
    public static int Clear(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(file);
            if (name is ScanRecording.IndexName or DatasetManifest.FileName or McapRecording.FileName or McapRecording.PartialName
                    or PointClouds.Export.MotionFiles.CalibrationName
                || PcdFile().IsMatch(name) || TemporaryFile().IsMatch(name) || TrajectoryFile().IsMatch(name))
            {
                File.Delete(file);
                removed++;
            }
        }
        string sequences = Path.Combine(folder, KittiRecording.SequencesFolder);
        if (!Directory.Exists(sequences)) return removed;
        foreach (var sequence in Directory.EnumerateDirectories(sequences))
        {
            if (!SequenceFolder().IsMatch(Path.GetFileName(sequence))) continue;
            foreach (var name in (string[])["poses.txt", "times.txt", "calib.txt"])
                removed += Delete(Path.Combine(sequence, name));
            foreach (var sub in (string[])["velodyne", "labels"])
            {
                string dir = Path.Combine(sequence, sub);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir))
                {
                    string name = Path.GetFileName(file);
                    if (ScanFile().IsMatch(name) || TemporaryFile().IsMatch(name)) removed += Delete(file);
                }
                RemoveIfEmpty(dir);
            }
            foreach (var file in Directory.EnumerateFiles(sequence))
                if (TemporaryFile().IsMatch(Path.GetFileName(file))) removed += Delete(file);
            RemoveIfEmpty(sequence);
        }
        RemoveIfEmpty(sequences);
        return removed;
    }

    /// <summary>
    /// Removes the temporary files a killed run left (every whole file was renamed into place, so
    /// what still has a temporary name was never complete); the count removed.
    /// </summary>
    public static int CleanTemporaries(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories))
            if (TemporaryFile().IsMatch(Path.GetFileName(file))) removed += Delete(file);
        return removed;
    }

    private static int Delete(string path)
    {
        if (!File.Exists(path)) return 0;
        File.Delete(path);
        return 1;
    }

    private static void RemoveIfEmpty(string dir)
    {
        if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }

    /// <summary>
    /// Revolutions per sensor the index lists, in order, from a killed run's index; a last line
    /// cut short by the kill is dropped from the file. Null with the reason when there is none.
    /// </summary>
    public static List<string>? ReadIndexSensors(string folder, out string? error)
    {
        error = null;
        string path = Path.Combine(folder, ScanRecording.IndexName);
        var info = new FileInfo(path);
        if (!info.Exists) return new List<string>();
        if (info.Length > MaxIndexBytes) { error = $"'{path}' is larger than {MaxIndexBytes} bytes."; return null; }
        byte[] bytes = File.ReadAllBytes(path);
        int end = Array.LastIndexOf(bytes, (byte)'\n') + 1;
        if (end < bytes.Length)
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
            f.SetLength(end);
        }
        var lines = System.Text.Encoding.UTF8.GetString(bytes, 0, end).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != ScanRecording.IndexHeader) { error = $"'{path}' is not a recording index."; return null; }
        var sensors = new List<string>(lines.Length - 1);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            if (cells.Length != 10 || !int.TryParse(cells[0], System.Globalization.CultureInfo.InvariantCulture, out int seq))
            { error = $"'{path}' line {i + 1} is not an index line."; return null; }
            counts.TryGetValue(cells[1], out int expected);
            if (seq != expected) { error = $"'{path}' line {i + 1}: {cells[1]} revolution {seq} follows {expected - 1}."; return null; }
            counts[cells[1]] = seq + 1;
            sensors.Add(cells[1]);
        }
        return sensors;
    }
}
