using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Datasets.Mcap;

/// <summary>
/// A recording as one ROS 2 bag (<c>recording.mcap</c>): a <c>sensor_msgs/msg/PointCloud2</c> per
/// revolution and sensor on <c>/&lt;sensor&gt;/points</c> (organized, channels × columns, misses
/// NaN; stamped at the revolution's start, in the sensor's frame), the vehicle's ground-truth
/// pose at 100 Hz on <c>/tf</c> (map → base_link) and <c>/ground_truth/odom</c>, the sensors'
/// mounts on <c>/tf_static</c>, and <c>/clock</c>. Each revolution closes a chunk, so what the
/// index lists is whole on disk; the file is written under a temporary name and takes its own
/// when the run ends.
/// </summary>
public sealed class McapRecording : IRecordingSink
{
    public const string FileName = "recording.mcap";
    public const string PartialName = ".recording.mcap.partial";
    public const string WorldFrame = "map";
    public const string VehicleFrame = "base_link";
    public const long TfPeriodNs = 10_000_000;

    /// <summary>Bytes per point of the PointCloud2 data: x y z intensity time (float32), ring label instance (uint16), 2 spare.</summary>
    public const int PointStep = 28;

    private static readonly (string Name, uint Offset, byte Type)[] Fields =
    [
        ("x", 0, 7), ("y", 4, 7), ("z", 8, 7), ("intensity", 12, 7), ("time", 16, 7),
        ("ring", 20, 4), ("label", 22, 4), ("instance", 24, 4),
    ];

    private readonly ChunkCompression compression;
    private readonly string library;
    private readonly CdrWriter cdr = new(1 << 16);
    private readonly Dictionary<string, ushort> sensorChannels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> destinations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> sensorFrames = new(StringComparer.Ordinal);
    private readonly List<(string Frame, SensorPose Mount)> mounts = new();
    private readonly Dictionary<ushort, uint> sequences = new();
    private McapWriter? writer;
    private ReplayStream? stream;
    private string folder = "";
    private ushort pointSchema, tfChannel, tfStaticChannel, clockChannel, odomChannel;
    private long nextTick = -1;
    private ulong lastStepNs;
    private double previousSeconds;
    private SensorPose previousPose;
    private bool hasPrevious;
    private long counted;

    public McapRecording(ChunkCompression compression, string library)
    {
        this.compression = compression;
        this.library = library;
    }

    public RecordFormat Format => RecordFormat.Mcap;

    public long Points { get; private set; }

    public long Files => 1;

    public IReadOnlyDictionary<string, string> Destinations => destinations;

    public string FinalPath => Path.Combine(folder, FileName);

    public void Open(string folder, bool resuming)
    {
        this.folder = folder;
        string partial = Path.Combine(folder, PartialName);
        bool replay = resuming && File.Exists(partial);
        try
        {
            var file = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1 << 16);
            stream = new ReplayStream(file, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PointCloudWriteException($"Cannot write '{partial}': {e.Message.ReplaceLineEndings(" ")}", e);
        }
        writer = new McapWriter(stream, compression, "ros2", library);
        pointSchema = Schema(RosMessages.PointCloud2, RosMessages.PointCloud2Definition);
        ushort tf = Schema(RosMessages.TfMessage, RosMessages.TfMessageDefinition);
        tfChannel = writer.AddChannel(tf, "/tf", "cdr", Qos(latched: false));
        tfStaticChannel = writer.AddChannel(tf, "/tf_static", "cdr", Qos(latched: true));
        clockChannel = writer.AddChannel(Schema(RosMessages.Clock, RosMessages.ClockDefinition), "/clock", "cdr", Qos(latched: false));
        odomChannel = writer.AddChannel(Schema(RosMessages.Odometry, RosMessages.OdometryDefinition), "/ground_truth/odom", "cdr", Qos(latched: false));
    }

    /// <summary>
    /// A sensor's name as ROS allows in a topic and a frame: letters, digits and underscores, not
    /// starting with a digit ("sensor-mount" becomes "sensor_mount").
    /// </summary>
    public static string RosName(string name)
    {
        var text = new System.Text.StringBuilder(name.Length + 7);
        foreach (char c in name) text.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        if (text.Length == 0 || char.IsAsciiDigit(text[0])) text.Insert(0, "sensor_");
        return text.ToString();
    }

    private ushort Schema(string name, string definition) =>
        writer!.AddSchema(name, "ros2msg", System.Text.Encoding.UTF8.GetBytes(definition));

    /// <summary>The QoS a recorder notes for a topic: reliable, keep-last; /tf_static transient-local as its publishers offer it.</summary>
    private static Dictionary<string, string> Qos(bool latched) => new(StringComparer.Ordinal)
    {
        ["offered_qos_profiles"] =
            "- history: 3\n  depth: 0\n  reliability: 1\n  durability: " + (latched ? "1" : "2") + "\n"
            + "  deadline:\n    sec: 9223372036\n    nsec: 854775807\n"
            + "  lifespan:\n    sec: 9223372036\n    nsec: 854775807\n"
            + "  liveliness: 1\n  liveliness_lease_duration:\n    sec: 9223372036\n    nsec: 854775807\n"
            + "  avoid_ros_namespace_conventions: false",
    };

    /// <summary>Simulated seconds as bag time, to the microsecond: the fixed step is a float, and its last bits are noise.</summary>
    private static ulong Nanoseconds(double seconds) => seconds <= 0 ? 0 : (ulong)Math.Round(seconds * 1e6) * 1000UL;

    public void Motion(double seconds, SensorPose vehicleScenePose, bool replay)
    {
        var w = writer ?? throw new InvalidOperationException("Open the recording first.");
        var pose = AxisConvention.ViewpointIn(vehicleScenePose, CloudFrame.World);
        if (!hasPrevious)
        {
            // The first pose only starts the motion: its sample goes out with the next step's, at
            // that step's velocity. The recorder gives the pose the run starts from, so /tf covers
            // the first revolution's stamp.
            previousPose = pose;
            previousSeconds = seconds;
            hasPrevious = true;
            nextTick = (long)Math.Ceiling(seconds * 1e9 / TfPeriodNs);
            lastStepNs = Math.Max(lastStepNs, Nanoseconds(seconds));
            return;
        }
        double span = seconds - previousSeconds;
        var velocity = span > 0 ? (pose.Position - previousPose.Position) / (float)span : Vector3.Zero;
        var turn = span > 0 ? AngularVelocity(previousPose.Rotation, pose.Rotation, span) : Vector3.Zero;
        for (; nextTick * (double)TfPeriodNs <= seconds * 1e9 + 1; nextTick++)
        {
            ulong ns = (ulong)(nextTick * TfPeriodNs);
            double at = ns / 1e9;
            float t = span > 0 ? (float)Math.Clamp((at - previousSeconds) / span, 0, 1) : 1f;
            var p = SensorPose.Lerp(previousPose, pose, t);
            WriteTf(w, tfChannel, ns, WorldFrame, [(VehicleFrame, p)]);
            WriteOdometry(w, ns, p, velocity, turn);
            cdr.Begin();
            cdr.Time(ns);
            Publish(w, clockChannel, ns, cdr.Written);
        }
        previousPose = pose;
        previousSeconds = seconds;
        lastStepNs = Math.Max(lastStepNs, Nanoseconds(seconds));
    }

    /// <summary>Angular velocity (rad/s, world axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, double seconds)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d;
        float sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sin < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sin * (angle / (float)seconds);
    }

    public long Write(in RevolutionRecord revolution, bool replay)
    {
        var w = writer ?? throw new InvalidOperationException("Open the recording first.");
        if (!sensorChannels.TryGetValue(revolution.Sensor, out ushort channel))
        {
            string frame = RosName(revolution.Sensor);
            string topic = "/" + frame + "/points";
            channel = w.AddChannel(pointSchema, topic, "cdr", Qos(latched: false));
            sensorChannels[revolution.Sensor] = channel;
            sensorFrames[revolution.Sensor] = frame;
            destinations[revolution.Sensor] = topic;
            mounts.Add((frame, revolution.Mount));
            WriteTf(w, tfStaticChannel, lastStepNs, VehicleFrame, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mounts));
        }
        var cloud = revolution.Cloud;
        ulong stamp = Nanoseconds(revolution.StartSeconds);
        cdr.Begin();
        cdr.Header(stamp, sensorFrames[revolution.Sensor]);
        cdr.U32((uint)cloud.Height);
        cdr.U32((uint)cloud.Width);
        cdr.U32((uint)Fields.Length);
        foreach (var (name, offset, type) in Fields)
        {
            cdr.Text(name);
            cdr.U32(offset);
            cdr.U8(type);
            cdr.U32(1);
        }
        cdr.Bool(false);
        cdr.U32(PointStep);
        cdr.U32((uint)(PointStep * cloud.Width));
        var data = cdr.ByteSequence(PointStep * cloud.Count);
        bool dense = PointCloud2Data(cloud.Points, data);
        cdr.Bool(dense);
        Publish(w, channel, Math.Max(lastStepNs, stamp), cdr.Written);
        w.FlushChunk();
        Points += cloud.Count;
        return replay ? 0 : Counted();
    }

    /// <summary>One point as the PointCloud2 fields lay it out, so a revolution is packed by plain stores.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1, Size = PointStep)]
    private struct PackedPoint
    {
        public float X, Y, Z, Intensity, Time;
        public ushort Ring, Label, Instance, Spare;
    }

    /// <summary>Packs the points as the PointCloud2 fields lay them out; true when every point is a hit.</summary>
    public static bool PointCloud2Data(ReadOnlySpan<CloudPoint> points, Span<byte> data)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("The bag's points are written little-endian.");
        var packed = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, PackedPoint>(data[..(points.Length * PointStep)]);
        bool dense = true;
        for (int i = 0; i < points.Length; i++)
        {
            ref readonly var p = ref points[i];
            packed[i] = new PackedPoint
            {
                X = p.X,
                Y = p.Y,
                Z = p.Z,
                Intensity = p.Intensity,
                Time = p.Time,
                Ring = p.Ring,
                Label = GroundTruth.Label(p),
                Instance = GroundTruth.Instance(p),
            };
            dense &= p.IsHit;
        }
        return dense;
    }

    private void WriteTf(McapWriter w, ushort channel, ulong ns, string parent, ReadOnlySpan<(string Frame, SensorPose Pose)> children)
    {
        cdr.Begin();
        cdr.U32((uint)children.Length);
        foreach (var (frame, pose) in children)
        {
            cdr.Header(ns, parent);
            cdr.Text(frame);
            Vector(pose.Position);
            Rotation(pose.Rotation);
        }
        Publish(w, channel, ns, cdr.Written);
    }

    private void WriteOdometry(McapWriter w, ulong ns, SensorPose pose, Vector3 worldVelocity, Vector3 worldTurn)
    {
        // The twist is in the child frame, as odometry gives it.
        var inverse = Quaternion.Conjugate(pose.Rotation);
        cdr.Begin();
        cdr.Header(ns, WorldFrame);
        cdr.Text(VehicleFrame);
        Vector(pose.Position);
        Rotation(pose.Rotation);
        for (int i = 0; i < 36; i++) cdr.F64(0);
        Vector(Vector3.Transform(worldVelocity, inverse));
        Vector(Vector3.Transform(worldTurn, inverse));
        for (int i = 0; i < 36; i++) cdr.F64(0);
        Publish(w, odomChannel, ns, cdr.Written);
    }

    private void Vector(Vector3 v)
    {
        cdr.F64(v.X);
        cdr.F64(v.Y);
        cdr.F64(v.Z);
    }

    private void Rotation(Quaternion q)
    {
        cdr.F64(q.X);
        cdr.F64(q.Y);
        cdr.F64(q.Z);
        cdr.F64(q.W);
    }

    private void Publish(McapWriter w, ushort channel, ulong ns, ReadOnlySpan<byte> data)
    {
        sequences.TryGetValue(channel, out uint seq);
        sequences[channel] = seq + 1;
        w.WriteMessage(channel, seq, ns, ns, data);
    }

    public void EndReplay()
    {
        if (stream is null || stream.Live) return;
        stream.GoLive();
        counted = stream.Position;
    }

    /// <summary>Bytes this run put on disk since the last count: what a replay only compared is not counted.</summary>
    private long Counted()
    {
        long now = stream!.Position;
        long bytes = stream.Live ? now - counted : 0;
        counted = now;
        return bytes;
    }

    /// <summary>Closes the file without completing it (it stays, resumable, under its temporary name).</summary>
    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
        stream?.Dispose();
    }

    public long Finish()
    {
        if (writer is null || stream is null) return 0;
        try
        {
            stream.GoLive();
            writer.Finish();
            stream.FlushToDisk();
            writer.Dispose();
            stream.Dispose();
            File.Move(Path.Combine(folder, PartialName), FinalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PointCloudWriteException($"Cannot complete '{FinalPath}': {e.Message.ReplaceLineEndings(" ")}", e);
        }
        writer = null;
        return Counted();
    }
}
