using System.Globalization;
using System.Text;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Export;

/// <summary>
/// A recording into one folder: each revolution handed in becomes <c>&lt;sensor&gt;-&lt;seq&gt;.pcd</c>
/// (seq from 000000 per sensor), and a line of <c>index.csv</c> (seq, sensor, start time in
/// simulated seconds, the sensor's world pose in the file convention) is appended once its file
/// is complete, so the index never names a file that is not whole. Nothing is written outside
/// the folder. It outlives scenes, so a scene switch goes on with the next numbers.
/// </summary>
public sealed class ScanRecording
{
    public const string IndexName = "index.csv";
    public const string IndexHeader = "seq,sensor,start_time,x,y,z,qw,qx,qy,qz";

    private readonly Dictionary<string, int> sequences = new(StringComparer.Ordinal);
    private bool started;

    public ScanRecording(string folder, ExportOptions options, int turns = 0, ExportTally? tally = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(options);
        Folder = folder;
        Options = options;
        Turns = turns;
        Tally = tally ?? new ExportTally();
    }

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
    public string? Failure { get; private set; }

    /// <summary>Makes the folder and starts an empty index; idempotent.</summary>
    /// <exception cref="PointCloudWriteException">The folder cannot be made or written.</exception>
    public void Start()
    {
        if (started) return;
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Fail(new PointCloudWriteException($"Cannot record into '{Folder}': {e.Message.ReplaceLineEndings(" ")}", e));
        }
        try
        {
            AtomicFile.Write(IndexPath, s => s.Write(Encoding.ASCII.GetBytes(IndexHeader + "\n")));
        }
        catch (PointCloudWriteException e)
        {
            throw Fail(e);
        }
        started = true;
    }

    public string IndexPath => Path.Combine(Folder, IndexName);

    /// <summary>Writes one revolution and its index line; returns the file's path.</summary>
    /// <exception cref="PointCloudWriteException">A write failed; the recording is failed from then on.</exception>
    public string Write(string sensor, PointCloudData cloud, double startSeconds, SensorPose scenePose)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (Failure is not null) throw new PointCloudWriteException(Failure);
        Start();
        string name = FileNames.Slug(sensor);
        sequences.TryGetValue(name, out int seq);
        string path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{seq:000000}.pcd"));
        try
        {
            long bytes = PointCloudFile.Write(path, cloud, Options.Ascii);
            AppendIndex(IndexLine(seq, name, startSeconds, scenePose));
            Tally.Add(path, cloud.Organized ? cloud.Count : cloud.HitCount, bytes);
        }
        catch (PointCloudWriteException e)
        {
            throw Fail(e);
        }
        sequences[name] = seq + 1;
        FirstSensor ??= name;
        if (name == FirstSensor) FirstSensorRevolutions++;
        return path;
    }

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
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
