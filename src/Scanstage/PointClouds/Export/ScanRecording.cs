using Scanstage.Engine.Files;
using System.Globalization;
using System.Text;
using Scanstage.Datasets;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Sensors;
using Scanstage.Engine.Runtime;

namespace Scanstage.PointClouds.Export;

/// <summary>
/// A recording into one folder: each revolution handed in becomes <c>&lt;sensor&gt;-&lt;seq&gt;.pcd</c>
/// (seq from 000000 per sensor), and a line of <c>index.csv</c> (seq, sensor, start time in
/// simulated seconds, the sensor's world pose in the file convention) is appended once its file
/// is complete, so the index never names a file that is not whole. Nothing is written outside
/// the folder. It outlives scenes, so a scene switch goes on with the next numbers. With a
/// <see cref="Sink"/> the revolutions go to a data-set format instead of PCD files, and the index
/// is kept all the same: it is what a resumed run replays up to. Every format ends with a
/// manifest (<see cref="Finish"/>).
/// </summary>
public sealed class ScanRecording : IDisposable
{
    public const string IndexName = "index.csv";
    public const string IndexHeader = "seq,sensor,start_time,x,y,z,qw,qx,qy,qz";

    private readonly Dictionary<string, int> sequences = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RecordedSensor> sensors = new(StringComparer.Ordinal);
    private readonly List<RecordedSensor> sensorOrder = new();
    private readonly List<double> writeMs = new();
    private readonly List<double> simulationMs = new();
    private double simulationPending;
    private double waited;
    private long startTicks;
    private Dictionary<string, int> replayCounts = new(StringComparer.Ordinal);
    private int replayLeft;
    private bool started;
    private bool finished;

    public ScanRecording(string folder, ExportOptions options, int turns = 0, ExportTally? tally = null, IRecordingSink? sink = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(options);
        Folder = folder;
        Options = options;
        Turns = turns;
        Tally = tally ?? new ExportTally();
        Sink = sink;
    }

    /// <summary>The data-set format written through, or null for PCD files.</summary>
    public IRecordingSink? Sink { get; }

    public RecordFormat Format => Sink?.Format ?? RecordFormat.Pcd;

    /// <summary>What the manifest says of the run; the host sets it.</summary>
    public RecordingInfo? Info { get; init; }

    /// <summary>
    /// Writes on a thread of the recording's own, in order, while the simulation goes on (the
    /// host's choice; a failure then shows in <see cref="Failure"/> a revolution or two later).
    /// </summary>
    public bool WritesInBackground { get; init; }

    private RecordingWorker? worker;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Path, long Points, long Bytes)> written = new();

    /// <summary>Continue a killed run's recording in the folder rather than start one.</summary>
    public bool Resuming { get; init; }

    /// <summary>Revolutions written to disk by this run (replayed ones are not).</summary>
    public int RevolutionsWritten { get; private set; }

    /// <summary>Revolutions the resumed index held, replayed without writing.</summary>
    public int RevolutionsReplayed { get; private set; }

    /// <summary>True while a resumed run is still replaying what is on disk.</summary>
    public bool Replaying => replayLeft > 0;

    /// <summary>Bytes written to disk by this run.</summary>
    public long BytesWritten { get; private set; }

    public string Folder { get; }
    public ExportOptions Options { get; }

    /// <summary>Revolutions of the first sensor after which the run ends; 0 for no end.</summary>
    public int Turns { get; }

    public ExportTally Tally { get; }

    /// <summary>The sensor whose revolutions count towards <see cref="Turns"/>: the first one recorded.</summary>
    public string? FirstSensor { get; private set; }

    /// <summary>Revolutions of the first sensor written.</summary>
    public int FirstSensorRevolutions { get; private set; }

    /// <summary>True once <see cref="Turns"/> revolutions of the first sensor are written.</summary>
    public bool Finished => Turns > 0 && FirstSensorRevolutions >= Turns;

    /// <summary>Why the recording stopped, or null while it runs.</summary>
    public string? Failure
    {
        get => failure;
        private set => failure = value;
    }

    // Set by the writer thread when there is one, read by the host's.
    private volatile string? failure;

    /// <summary>
    /// Makes the folder and starts an empty index, or, resuming, reads the index the killed run
    /// left and cleans its temporary files; idempotent.
    /// </summary>
    /// <exception cref="PointCloudWriteException">The folder cannot be made or written, or the index cannot be resumed.</exception>
    public void Start()
    {
        if (started) return;
        startTicks = TickClock.Now;
        try
        {
            Directory.CreateDirectory(Folder);
            if (Resuming && File.Exists(IndexPath))
            {
                RecordingFolder.CleanTemporaries(Folder);
                RecordingFolder.Reopen(Folder);
                var listed = RecordingFolder.ReadIndexSensors(Folder, out string? error)
                    ?? throw new PointCloudWriteException($"Cannot resume the recording in '{Folder}': {error}");
                foreach (var sensor in listed)
                {
                    replayCounts.TryGetValue(sensor, out int n);
                    replayCounts[sensor] = n + 1;
                }
                replayLeft = listed.Count;
            }
            else
            {
                AtomicFile.Write(IndexPath, s => s.Write(Encoding.ASCII.GetBytes(IndexHeader + "\n")));
            }
            Sink?.Open(Folder, Resuming && replayLeft > 0);
            if (replayLeft == 0) Sink?.EndReplay();
            if (WritesInBackground) worker = new RecordingWorker();
        }
        catch (Exception e) when (FileErrors.Is(e))
        {
            throw Fail(new PointCloudWriteException($"Cannot record into '{Folder}': {e.Message.ReplaceLineEndings(" ")}", e));
        }
        catch (PointCloudWriteException e)
        {
            throw Fail(e);
        }
        started = true;
    }

    /// <summary>The vehicle's ground-truth pose at a fixed step's end, for formats that carry the motion.</summary>
    public void Step(double seconds, SensorPose vehicleScenePose)
    {
        if (Sink is null || Failure is not null || finished) return;
        Start();
        if (worker is not null)
        {
            worker.Post(() =>
            {
                if (Failure is not null) return;
                try
                {
                    Sink.Motion(seconds, vehicleScenePose, Replaying);
                }
                catch (PointCloudWriteException e)
                {
                    Fail(e);
                }
            });
            return;
        }
        try
        {
            Sink.Motion(seconds, vehicleScenePose, Replaying);
        }
        catch (PointCloudWriteException e)
        {
            throw Fail(e);
        }
    }

    public string IndexPath => Path.Combine(Folder, IndexName);

    private readonly Dictionary<string, System.Text.StringBuilder> trajectories = new(StringComparer.Ordinal);

    /// <summary>
    /// The trajectory lines of <paramref name="sensor"/> not yet written: the recorder appends its
    /// poses every step (see <see cref="MotionFiles"/>); they go to its file with its next revolution.
    /// </summary>
    public System.Text.StringBuilder TrajectoryOf(string sensor)
    {
        string name = FileNames.Slug(sensor);
        if (!trajectories.TryGetValue(name, out var text)) trajectories[name] = text = new System.Text.StringBuilder();
        return text;
    }

    /// <summary>The trajectory lines of a sensor to write with its revolution, taken from its buffer; null when there are none (or all are a replay's).</summary>
    private string? TakeTrajectory(string name, bool replay)
    {
        var text = TrajectoryOf(name);
        // A resumed run replays what is already written, poses included.
        string? lines = replay || text.Length == 0 ? null : text.ToString();
        text.Clear();
        return lines;
    }

    private void WriteTrajectory(string name, string? lines)
    {
        if (lines is null) return;
        string path = Path.Combine(Folder, MotionFiles.TrajectoryName(name));
        AppendText(path, File.Exists(path) ? lines : MotionFiles.TrajectoryHeader + "\n" + lines);
    }

    private string CalibrationText()
    {
        var list = new List<MotionFiles.Sensor>(sensorOrder.Count);
        foreach (var s in sensorOrder) list.Add(new MotionFiles.Sensor(s.Name, s.Mount, s.Profile));
        return MotionFiles.Calibration(list);
    }

    private void WriteCalibration(string? text)
    {
        if (text is null) return;
        AtomicFile.Write(Path.Combine(Folder, MotionFiles.CalibrationName), stream => stream.Write(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// <paramref name="source"/>'s latest revolution, ready for <see cref="Write"/>: with a writer
    /// thread, filled into a cloud the writer has done with, so handing it over copies nothing.
    /// </summary>
    public PointCloudData? Capture(ICloudSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var spare = worker?.TakeSpare();
        var cloud = source.Capture(Options.Frame, spare);
        if (spare is null) return cloud;
        if (ReferenceEquals(cloud, spare)) adoptable = cloud;
        else worker!.PutSpare(spare);
        return cloud;
    }

    // The one cloud of the writer's own that the next Write may take over without copying.
    private PointCloudData? adoptable;

    /// <summary>
    /// Writes one revolution and its index line; returns the file's path. The mount (the sensor's
    /// pose on the vehicle, robotics axes) and the profile as used go to the formats and the manifest.
    /// </summary>
    /// <exception cref="PointCloudWriteException">A write failed; the recording is failed from then on.</exception>
    public string Write(string sensor, PointCloudData cloud, double startSeconds, SensorPose scenePose, SensorPose? mount = null, SensorProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (Failure is not null) throw new PointCloudWriteException(Failure);
        if (finished) throw new PointCloudWriteException($"The recording in '{Folder}' is finished.");
        Start();
        string name = FileNames.Slug(sensor);
        sequences.TryGetValue(name, out int seq);
        bool added = false;
        if (!sensors.TryGetValue(name, out var recorded))
        {
            sensors[name] = recorded = new RecordedSensor(name, profile, mount ?? SensorPose.Identity);
            sensorOrder.Add(recorded);
            added = true;
        }
        bool replay = replayCounts.TryGetValue(name, out int held) && seq < held;
        string? calibration = added ? CalibrationText() : null;
        string? trajectory = TakeTrajectory(name, replay);
        // PCD files are named here; a data set's files are its format's to name.
        string path = Sink is null
            ? Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{seq:000000}.pcd"))
            : Folder;
        var at = mount ?? SensorPose.Identity;
        if (worker is not null)
        {
            TakeWritten();
            // The motion files go first, in the same job, so what the index names has its poses.
            var copy = ReferenceEquals(cloud, adoptable) ? worker.Adopt(cloud) : worker.Copy(cloud);
            adoptable = null;
            worker.Post(() =>
            {
                try
                {
                    if (Failure is not null) return;
                    WriteCalibration(calibration);
                    WriteTrajectory(name, trajectory);
                    WriteNow(path, name, seq, replay, copy, startSeconds, scenePose, at, profile);
                }
                catch (PointCloudWriteException e)
                {
                    Fail(e);
                }
                finally
                {
                    worker.Return(copy);
                }
            });
        }
        else
        {
            try
            {
                WriteCalibration(calibration);
                WriteTrajectory(name, trajectory);
                WriteNow(path, name, seq, replay, cloud, startSeconds, scenePose, at, profile);
            }
            catch (PointCloudWriteException e)
            {
                throw Fail(e);
            }
        }
        recorded.Revolutions = seq + 1;
        sequences[name] = seq + 1;
        FirstSensor ??= name;
        if (name == FirstSensor)
        {
            FirstSensorRevolutions++;
            if (!replay) closeRevolution = true;
        }
        return path;
    }

    private void WriteNow(string path, string name, int seq, bool replay, PointCloudData cloud, double startSeconds, SensorPose scenePose,
        SensorPose mount, SensorProfile? profile)
    {
        long t0 = TickClock.Now;
        long bytes;
        if (Sink is not null) bytes = Sink.Write(new RevolutionRecord(name, seq, cloud, startSeconds, scenePose, mount, profile), replay);
        else bytes = replay ? 0 : PointCloudFile.Write(path, cloud, Options.Ascii, Options.FieldsOf(cloud));
        if (!replay)
        {
            AppendIndex(IndexLine(seq, name, startSeconds, scenePose));
            long points = cloud.Organized ? cloud.Count : cloud.HitCount;
            if (worker is null) Tally.Add(path, points, bytes);
            else written.Enqueue((path, points, bytes));
            BytesWritten += bytes;
            RevolutionsWritten++;
            writeMs.Add(TickClock.MillisecondsSince(t0));
        }
        else
        {
            RevolutionsReplayed++;
            if (--replayLeft == 0) Sink?.EndReplay();
        }
    }

    /// <summary>
    /// Time the simulation thread spent on the recording in one fixed step (capturing, handing
    /// over, the motion); summed per revolution of the first sensor for the report.
    /// </summary>
    public void AddSimulationTime(double milliseconds)
    {
        simulationPending += milliseconds;
        if (!closeRevolution) return;
        simulationMs.Add(simulationPending);
        simulationPending = 0;
        closeRevolution = false;
    }

    private bool closeRevolution;

    /// <summary>The tally is the host's, read on its thread: what the writer thread wrote is added here.</summary>
    private void TakeWritten()
    {
        while (written.TryDequeue(out var w)) Tally.Add(w.Path, w.Points, w.Bytes);
    }

    /// <summary>Stops the writer thread once it has written what it was asked (without finishing the recording) and closes the format's files.</summary>
    public void Dispose()
    {
        if (worker is not null)
        {
            Drain();
            waited += worker.WaitedMilliseconds;
            worker.Dispose();
            worker = null;
        }
        Sink?.Dispose();
    }

    /// <summary>Waits for the writer thread to write everything asked of it; nothing without one.</summary>
    public void Drain()
    {
        if (worker is null) return;
        worker.Drain();
        TakeWritten();
    }

    /// <summary>
    /// Ends the recording: the format's closing files, then the manifest. A recording that failed
    /// is left as it stopped, resumable. Idempotent.
    /// </summary>
    /// <exception cref="PointCloudWriteException">A closing file could not be written.</exception>
    public void Finish()
    {
        if (finished) return;
        if (worker is not null)
        {
            Drain();
            waited += worker.WaitedMilliseconds;
            worker.Dispose();
            worker = null;
        }
        if (Failure is not null) return;
        try
        {
            Start();
            if (Replaying)
                throw new PointCloudWriteException(
                    $"The recording in '{Folder}' was not resumed: the run ended after {RevolutionsReplayed} of the {RevolutionsReplayed + replayLeft} revolutions it holds had been replayed.");
            long bytes = Sink?.Finish() ?? 0;
            BytesWritten += bytes;
            var counts = new DatasetManifest.Counts(RevolutionsWritten + RevolutionsReplayed, Sink?.Points ?? Tally.Points, Sink?.Files ?? Tally.Files,
                BytesWritten, TickClock.MillisecondsSince(startTicks) / 1000.0, Turns, Turns == 0 || Finished);
            BytesWritten += DatasetManifest.Write(Folder, Format, Info, sensorOrder, Sink?.Destinations ?? PcdDestinations(), counts);
        }
        catch (PointCloudWriteException e)
        {
            throw Fail(e);
        }
        finished = true;
    }

    private Dictionary<string, string> PcdDestinations()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sensorOrder) d[s.Name] = s.Name + "-NNNNNN.pcd";
        return d;
    }

    /// <summary>The report's <c>record</c> section.</summary>
    public Dictionary<string, object> ToSection() => new(StringComparer.Ordinal)
    {
        ["format"] = DatasetManifest.Name(Format),
        ["folder"] = Folder,
        ["revolutions"] = RevolutionsWritten + RevolutionsReplayed,
        ["replayed"] = RevolutionsReplayed,
        ["bytes"] = BytesWritten,
        ["writeMs"] = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["p50"] = Math.Round(Percentiles.Of(writeMs, 50), 3),
            ["p95"] = Math.Round(Percentiles.Of(writeMs, 95), 3),
        },
        ["simulationMs"] = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["p50"] = Math.Round(Percentiles.Of(simulationMs, 50), 3),
            ["p95"] = Math.Round(Percentiles.Of(simulationMs, 95), 3),
            ["total"] = Math.Round(simulationMs.Sum() + simulationPending, 3),
            ["waitedTotal"] = Math.Round(waited + (worker?.WaitedMilliseconds ?? 0), 3),
        },
        ["complete"] = finished,
    };

    /// <summary>One line of the index, without its line end; the pose in the world frame of the file convention.</summary>
    public static string IndexLine(int seq, string sensor, double startSeconds, SensorPose scenePose)
    {
        var pose = AxisConvention.ViewpointIn(scenePose, CloudFrame.World);
        var text = new StringBuilder(128);
        text.Append(seq.ToString(CultureInfo.InvariantCulture)).Append(',').Append(sensor).Append(',');
        text.Append(startSeconds.ToString("0.######", CultureInfo.InvariantCulture));
        foreach (float v in (ReadOnlySpan<float>)[pose.Position.X, pose.Position.Y, pose.Position.Z, pose.Rotation.W, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z])
            AsciiNumbers.Append(text.Append(','), v + 0f); // + 0 writes a negative zero as 0
        return text.ToString();
    }

    /// <summary>
    /// Appends a whole line in one write of an unbuffered stream, flushed before the next
    /// revolution is written. A write the disk refuses part-way (a full disk takes what fits) is
    /// cut back off, so the index stays as it was: every line it holds names a whole file.
    /// </summary>
    /// <summary>Appends text to a file of the folder (made when missing) in one write, flushed.</summary>
    private static void AppendText(string path, string text)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (FileErrors.Is(e))
        {
            throw new PointCloudWriteException($"Cannot append to '{path}': {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    private void AppendIndex(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        FileStream? stream = null;
        long before = -1;
        try
        {
            stream = new FileStream(IndexPath, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
            before = stream.Seek(0, SeekOrigin.End);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (FileErrors.Is(e))
        {
            if (stream is not null && before >= 0) CutBack(stream, before);
            throw new PointCloudWriteException($"Cannot append to '{IndexPath}': {e.Message.ReplaceLineEndings(" ")}", e);
        }
        finally
        {
            stream?.Dispose();
        }
    }

    private static void CutBack(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // Shrinking needs no space; should even that fail, the error already ends the recording.
        }
    }

    private PointCloudWriteException Fail(PointCloudWriteException e)
    {
        Failure ??= e.Message;
        return e;
    }
}
