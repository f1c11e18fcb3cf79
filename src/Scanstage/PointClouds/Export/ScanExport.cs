using Scanstage.Engine.Files;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Sources;
using Scanstage.Engine.Runtime;

namespace Scanstage.PointClouds.Export;

/// <summary>
/// Saves the scene's cloud on request (the Export key and the panels' "Export scan" buttons):
/// the first source of the scene (a sensor's latest full revolution, the scanner's store, an
/// opened file) goes to <c>scans/scanstage-&lt;scene&gt;-&lt;UTC stamp&gt;.pcd</c> under the working
/// folder, and the path is logged. With several sensors running, each sensor's revolution goes to
/// a file of its own, <c>…-&lt;stamp&gt;-&lt;sensor&gt;.pcd</c>, and the message names them all. A
/// failed save is logged and leaves nothing behind.
/// </summary>
public sealed class ScanExport : Component
{
    public const string ObjectName = "Scan Export";

    /// <summary>The folder the key and the buttons save into, made when missing.</summary>
    public string folder = "scans";

    /// <summary>Ascii or binary, sensor or world frame; the host sets the run's choice.</summary>
    public ExportOptions options = ExportOptions.Default;

    private ExportTally? tally;
    private string lastMessage = "";

    /// <summary>What was saved; the host shares one tally across scenes.</summary>
    public ExportTally Tally
    {
        get => tally ??= new ExportTally();
        set => tally = value;
    }

    /// <summary>The scene's export, made once: what a host asks of any scene that can save its cloud.</summary>
    public static ScanExport Ensure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var existing = scene.FindComponent<ScanExport>();
        if (existing is not null) return existing;
        var o = scene.CreateObject(ObjectName);
        o.Layer = SceneObject.IgnoreRaycastLayer;
        return o.AddComponent<ScanExport>();
    }

    protected override void OnStart() => SpinningLidarSource.EnsureIn(Scene);

    /// <summary>The scene's first cloud source, or null.</summary>
    public ICloudSource? Source
    {
        get
        {
            ICloudSource? first = null;
            foreach (var c in Scene.Components)
            {
                if (c is not ICloudSource s || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                // A sensor is what a user means by "the scan"; anything else only when there is none.
                if (s.IsRevolutionSource) return s;
                first ??= s;
            }
            return first;
        }
    }

    /// <summary>
    /// Saves under the scans folder with a time-stamped name; the path written, or null. Nothing
    /// to save yet (no full revolution) is said in the log as an answer, not a fault; a failed
    /// write is an error.
    /// </summary>
    public string? ExportNow()
    {
        string stem = FileNames.Stem(Scene.Name, Scene.WallClock);
        // Sensors added since the scene began (Street's "Add sensor") are saved too.
        CollectSensors();
        if (sensors.Count > 1) return ExportEverySensor(stem);
        var source = Source;
        var cloud = Nothing() is null ? source!.Capture(options.Frame) : null;
        // An empty source (a viewer with nothing open) is as much an answer as no revolution yet.
        string? nothing = Nothing() ?? (cloud is null ? $"{source!.SourceName} holds no points." : null);
        if (nothing is not null || cloud is null)
        {
            Say($"Nothing exported: {nothing}", written: false);
            return null;
        }
        try
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (FileErrors.Is(e))
            {
                throw new PointCloudWriteException($"Cannot make the folder '{folder}': {e.Message.ReplaceLineEndings(" ")}", e);
            }
            string path = FileNames.Free(folder, stem, ".pcd");
            Write(path, source!, cloud);
            return path;
        }
        catch (PointCloudWriteException e)
        {
            Say($"Export failed: {e.Message}", written: false, error: true);
            return null;
        }
    }

    private readonly List<ICloudSource> sensors = new();

    /// <summary>The sensors running now, in the scene's order; one switched off is passed over.</summary>
    private void CollectSensors()
    {
        SpinningLidarSource.EnsureIn(Scene);
        sensors.Clear();
        foreach (var c in Scene.Components)
            if (c is ICloudSource { IsRevolutionSource: true } s && !c.IsDestroyed && c.IsActiveAndEnabled
                && c is not SpinningLidarSource { lidar.IsActiveAndEnabled: false }) sensors.Add(s);
    }

    /// <summary>One file per sensor with a full revolution; the first path written, or null when none was.</summary>
    private string? ExportEverySensor(string stem)
    {
        var written = new List<string>(sensors.Count);
        var waiting = new List<string>();
        long points = 0;
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var sensor in sensors)
            {
                if (sensor.CompletedRevolutions == 0 || sensor.Capture(options.Frame) is not PointCloudData cloud)
                {
                    waiting.Add(sensor.SourceName);
                    continue;
                }
                string path = FileNames.Free(folder, stem + "-" + FileNames.Slug(sensor.SourceName), ".pcd");
                Write(path, sensor, cloud);
                written.Add(path);
                points += cloud.Organized ? cloud.Count : cloud.HitCount;
            }
        }
        catch (Exception e) when (e is PointCloudWriteException || FileErrors.Is(e))
        {
            string done = written.Count == 0 ? "" : $" ({written.Count} of {sensors.Count} written: {string.Join(", ", written)})";
            Say($"Export failed: {e.Message.ReplaceLineEndings(" ")}{done}", written: false, error: true);
            return written.Count > 0 ? written[0] : null;
        }
        if (written.Count == 0)
        {
            Say($"Nothing exported: none of the {sensors.Count} sensors has a full revolution yet.", written: false);
            return null;
        }
        string files = string.Join(", ", written.ConvertAll(Path.GetFileName));
        string rest = waiting.Count == 0 ? "" : $"; no full revolution yet: {string.Join(", ", waiting)}";
        Say($"Exported {written.Count} sensors, {points} points, to {folder}{Path.DirectorySeparatorChar}: {files}{rest}.", written: true);
        return written[0];
    }

    /// <summary>What the latest save said in the log (the path written, nothing to save, or why it failed).</summary>
    public string LastMessage => lastMessage;

    /// <summary>True when the latest save wrote a file.</summary>
    public bool LastWritten { get; private set; }

    /// <summary>
    /// Raised once by every save tried, from the Export key or a panel's button alike, with what
    /// it said in the log; the host shows it.
    /// </summary>
    public event Action<ExportOutcome>? Exported;

    private void Say(string message, bool written, bool error = false)
    {
        LastWritten = written;
        lastMessage = message;
        if (error) Log.Error(message);
        else Log.Log(message);
        Exported?.Invoke(new ExportOutcome(message, written));
    }

    /// <summary>Why there is nothing to save, or null when there is.</summary>
    private string? Nothing()
    {
        var source = Source;
        if (source is null) return $"the scene '{Scene.Name}' has no scanner, sensor or opened cloud.";
        if (source.IsRevolutionSource && source.CompletedRevolutions == 0) return $"{source.SourceName} has no full revolution yet.";
        return null;
    }

    /// <summary>Saves to <paramref name="path"/>, the format by its extension; logs the path and returns the bytes written.</summary>
    /// <exception cref="PointCloudWriteException">Nothing to save, or the file could not be written.</exception>
    public long WriteTo(string path)
    {
        var (source, cloud) = Take(path);
        return Write(path, source, cloud);
    }

    /// <summary>
    /// Saves to <paramref name="path"/> as <see cref="WriteTo"/> does while one sensor (or none)
    /// runs; with several, every sensor's latest revolution to a file of its own, named as the
    /// Export key names them: the path's name, a dash and the sensor's (<c>out.pcd</c> gives
    /// <c>out-roof.pcd</c>, <c>out-front-left.pcd</c>, …), beside it. Returns the paths written.
    /// </summary>
    /// <exception cref="PointCloudWriteException">
    /// A file could not be written, or a sensor had nothing to save; every sensor that had is
    /// saved first, and the message names what was written and what was not.
    /// </exception>
    public IReadOnlyList<string> WriteEachTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CollectSensors();
        if (sensors.Count <= 1)
        {
            WriteTo(path);
            return [path];
        }
        string folderOf = Path.GetDirectoryName(path) ?? "";
        string stem = Path.GetFileNameWithoutExtension(path), extension = Path.GetExtension(path);
        var written = new List<string>(sensors.Count);
        var waiting = new List<string>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sensor in sensors.ToArray())
        {
            string name = stem + "-" + FileNames.Slug(sensor.SourceName);
            for (int n = 2; !used.Add(name); n++) name = stem + "-" + FileNames.Slug(sensor.SourceName) + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (sensor.CompletedRevolutions == 0 || sensor.Capture(options.Frame) is not PointCloudData cloud)
            {
                waiting.Add(sensor.SourceName);
                continue;
            }
            string target = Path.Combine(folderOf, name + extension);
            try
            {
                Write(target, sensor, cloud);
            }
            catch (PointCloudWriteException e)
            {
                throw new PointCloudWriteException(e.Message + Written(written), e);
            }
            written.Add(target);
        }
        if (waiting.Count > 0)
            throw new PointCloudWriteException($"Nothing to export to '{path}' for {string.Join(", ", waiting)}: no full revolution yet{Written(written)}.");
        return written;
    }

    private static string Written(List<string> written) => written.Count == 0 ? "" : $" (written: {string.Join(", ", written)})";

    private (ICloudSource Source, PointCloudData Cloud) Take(string path)
    {
        if (Nothing() is string nothing) throw new PointCloudWriteException($"Nothing to export to '{path}': {nothing}");
        var source = Source!;
        var cloud = source.Capture(options.Frame)
            ?? throw new PointCloudWriteException($"Nothing to export to '{path}': {source.SourceName} holds no points.");
        return (source, cloud);
    }

    private long Write(string path, ICloudSource source, PointCloudData cloud)
    {
        long bytes = PointCloudFile.Write(path, cloud, options.Ascii, options.FieldsOf(cloud));
        if (options.Labels && source is SpinningLidarSource { lidar: { } lidar })
        {
            // Ground truth asked for: the revolution's motion and the sensor as used, beside the file.
            string stem = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path));
            string trajectory = MotionFiles.Revolution(lidar);
            string calibration = MotionFiles.Calibration([new MotionFiles.Sensor(FileNames.Slug(source.SourceName), MotionFiles.MountOf(lidar), lidar.Profile)]);
            bytes += AtomicFile.Write(stem + ".trajectory.tum", s => s.Write(System.Text.Encoding.UTF8.GetBytes(trajectory)));
            bytes += AtomicFile.Write(stem + "." + MotionFiles.CalibrationName, s => s.Write(System.Text.Encoding.UTF8.GetBytes(calibration)));
        }
        long points = cloud.Organized ? cloud.Count : cloud.HitCount;
        Tally.Add(path, points, bytes);
        Say($"Exported {points} points of {source.SourceName} to {path} ({bytes} bytes).", written: true);
        return bytes;
    }
}
