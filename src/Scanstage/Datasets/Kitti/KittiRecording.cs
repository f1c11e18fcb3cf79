using System.Globalization;
using System.Numerics;
using System.Text;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Datasets.Kitti;

/// <summary>
/// A recording in the SemanticKITTI layout, one sequence per sensor numbered in the order the
/// sensors first complete a revolution: <c>sequences/NN/velodyne/NNNNNN.bin</c> (the hits as
/// float32 x y z remission, remission the intensity scaled to 0–1), <c>labels/NNNNNN.label</c>
/// (uint32 per point: class in the low 16 bits, instance in the high 16), <c>poses.txt</c> (the
/// sensor's pose per scan as a 3×4 row-major matrix, in the frame of the first sensor at its first
/// scan), <c>times.txt</c> (seconds of each scan's start) and <c>calib.txt</c>. The per-scan files
/// are written as each revolution completes; the per-sequence text files when the run ends.
/// </summary>
public sealed class KittiRecording : IRecordingSink
{
    public const string SequencesFolder = "sequences";

    /// <summary>What the intensity byte is divided by for the remission.</summary>
    public const float IntensityScale = 255f;

    private readonly List<Sequence> order = new();
    private readonly Dictionary<string, Sequence> bySensor = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> destinations = new(StringComparer.Ordinal);
    private byte[] scan = Array.Empty<byte>();
    private byte[] labels = Array.Empty<byte>();
    private string folder = "";
    private SensorPose? origin;

    public RecordFormat Format => RecordFormat.Kitti;

    public long Points { get; private set; }

    public long Files { get; private set; }

    public IReadOnlyDictionary<string, string> Destinations => destinations;

    private sealed class Sequence(string folder, SensorPose mount)
    {
        public string Folder { get; } = folder;
        public SensorPose Mount { get; } = mount;
        public List<SensorPose> Poses { get; } = new();
        public List<double> Times { get; } = new();
    }

    public static string SequenceName(int number) => number.ToString("00", CultureInfo.InvariantCulture);

    public static string ScanName(int sequence) => sequence.ToString("000000", CultureInfo.InvariantCulture);

    public void Open(string folder, bool resuming) => this.folder = folder;

    public void Motion(double seconds, SensorPose vehicleScenePose, bool replay)
    {
    }

    public void Dispose()
    {
    }

    public void EndReplay()
    {
    }

    public long Write(in RevolutionRecord revolution, bool replay)
    {
        if (!bySensor.TryGetValue(revolution.Sensor, out var sequence))
        {
            string name = SequenceName(order.Count);
            sequence = new Sequence(Path.Combine(folder, SequencesFolder, name), revolution.Mount);
            order.Add(sequence);
            bySensor[revolution.Sensor] = sequence;
            destinations[revolution.Sensor] = SequencesFolder + "/" + name;
        }
        // Poses leave the scene's axes once, here: every pose below is in the robotics convention.
        var pose = AxisConvention.ViewpointIn(revolution.ScenePose, CloudFrame.World);
        origin ??= pose;
        sequence.Poses.Add(Relative(origin.Value, pose));
        sequence.Times.Add(revolution.StartSeconds);
        int hits = Pack(revolution.Cloud.Points);
        Points += hits;
        Files += 2;
        if (replay) return 0;
        string velodyne = Path.Combine(sequence.Folder, "velodyne");
        string labelFolder = Path.Combine(sequence.Folder, "labels");
        try
        {
            Directory.CreateDirectory(velodyne);
            Directory.CreateDirectory(labelFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PointCloudWriteException($"Cannot make '{sequence.Folder}': {e.Message.ReplaceLineEndings(" ")}", e);
        }
        string stem = ScanName(revolution.Sequence);
        int scanBytes = hits * 16, labelBytes = hits * 4;
        long bytes = AtomicFile.Write(Path.Combine(velodyne, stem + ".bin"), s => s.Write(scan, 0, scanBytes));
        bytes += AtomicFile.Write(Path.Combine(labelFolder, stem + ".label"), s => s.Write(labels, 0, labelBytes));
        return bytes;
    }

    /// <summary>One hit as a scan file holds it.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1, Size = 16)]
    private struct ScanPoint
    {
        public float X, Y, Z, Remission;
    }

    /// <summary>Packs the hits into the scan and label buffers (kept between revolutions) by plain stores; the hit count.</summary>
    private int Pack(ReadOnlySpan<CloudPoint> points)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("The scans are written little-endian.");
        if (scan.Length < points.Length * 16)
        {
            scan = new byte[points.Length * 16];
            labels = new byte[points.Length * 4];
        }
        var scanOut = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ScanPoint>(scan.AsSpan(0, points.Length * 16));
        var labelOut = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(labels.AsSpan(0, points.Length * 4));
        int n = 0;
        foreach (ref readonly var p in points)
        {
            if (!p.IsHit) continue;
            scanOut[n] = new ScanPoint { X = p.X, Y = p.Y, Z = p.Z, Remission = Math.Clamp(p.Intensity / IntensityScale, 0f, 1f) };
            labelOut[n] = GroundTruth.KittiLabel(p);
            n++;
        }
        return n;
    }

    /// <summary><paramref name="pose"/> seen from <paramref name="origin"/>: origin⁻¹ · pose.</summary>
    public static SensorPose Relative(SensorPose origin, SensorPose pose)
    {
        var inverse = Quaternion.Conjugate(origin.Rotation);
        return new SensorPose(Vector3.Transform(pose.Position - origin.Position, inverse), Quaternion.Normalize(inverse * pose.Rotation));
    }

    public long Finish()
    {
        long bytes = 0;
        foreach (var sequence in order)
        {
            var poses = new StringBuilder();
            foreach (var pose in sequence.Poses) poses.Append(Matrix(pose)).Append('\n');
            var times = new StringBuilder();
            foreach (double t in sequence.Times) times.Append(Number(t)).Append('\n');
            string identity = Matrix(SensorPose.Identity);
            string calib = $"P0: {identity}\nP1: {identity}\nP2: {identity}\nP3: {identity}\nTr: {Matrix(sequence.Mount)}\n";
            bytes += Text(Path.Combine(sequence.Folder, "poses.txt"), poses.ToString());
            bytes += Text(Path.Combine(sequence.Folder, "times.txt"), times.ToString());
            bytes += Text(Path.Combine(sequence.Folder, "calib.txt"), calib);
            Files += 3;
        }
        return bytes;
    }

    private static long Text(string path, string text) => AtomicFile.Write(path, s => s.Write(Encoding.ASCII.GetBytes(text)));

    /// <summary>A pose as the twelve numbers of its 3×4 matrix [R | t], row by row.</summary>
    public static string Matrix(SensorPose pose)
    {
        var m = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        // System.Numerics keeps row vectors (v · M), so R's rows are M's columns.
        ReadOnlySpan<double> v =
        [
            m.M11, m.M21, m.M31, pose.Position.X,
            m.M12, m.M22, m.M32, pose.Position.Y,
            m.M13, m.M23, m.M33, pose.Position.Z,
        ];
        var text = new StringBuilder(12 * 16);
        for (int i = 0; i < v.Length; i++)
        {
            if (i > 0) text.Append(' ');
            text.Append(Number(v[i]));
        }
        return text.ToString();
    }

    /// <summary>The data set's number style: scientific with a two-digit exponent.</summary>
    public static string Number(double value) => (value + 0.0).ToString("0.000000000e+00", CultureInfo.InvariantCulture);
}
