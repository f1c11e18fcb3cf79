using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Datasets;
using Scanstage.Datasets.Kitti;
using Scanstage.Datasets.Mcap;
using Scanstage.Engine.Hosting;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.PointClouds.Sources;
using Scanstage.Sensors;

namespace Scanstage.Benchmarks;

/// <summary>
/// What recording costs beside the simulation: one OS1-128 revolution (262,144 slots) cast in the
/// street-scale world on 8 threads, against writing that revolution in each format (the PCD file,
/// the KITTI scan and labels, the bag's PointCloud2 chunk compressed with zstd or lz4). The
/// writes alone, each one's share of the revolution is what it would cost written in line; the
/// program writes on a thread of its own, and the last pair is what the simulation pays then: a
/// revolution with its recording handed to the writer thread against the revolution alone, and
/// the capture that handing over costs, on the loop's batch threads and on one.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(16)]
public class RecordingBenchmarks : IDisposable
{
    private SpinningLidar sensor = null!;
    private PointCloudData cloud = null!;
    private string folder = null!;
    private KittiRecording? kitti;
    private McapRecording? zstd, lz4;
    private int sequence;
    private ScanRecording? background;
    private SpinningLidarSource source = null!;
    private HeadlessRunner runner = null!;
    private int run;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.Loop.BatchThreads = 8;
        runner.Load("record-bench", s =>
        {
            StreetTestWorld.Build(s);
            var o = s.CreateObject("Lidar");
            o.Transform.Position = new Vector3(0f, 1.9f, 0f);
            sensor = o.AddComponent<SpinningLidar>();
            sensor.SetProfile(SensorProfiles.Os1x128);
            o.AddComponent<SpinningLidarSource>().lidar = sensor;
        });
        for (int i = 0; i < 10; i++) sensor.Sweep(0.02);
        source = sensor.GetComponent<SpinningLidarSource>()!;
        cloud = source.Capture(CloudFrame.Sensor)!;
        folder = Directory.CreateTempSubdirectory("scanstage-record-bench-").FullName;
        Fresh();
    }

    /// <summary>New files each iteration, so the bags on disk stay a few revolutions long.</summary>
    [IterationSetup]
    public void Fresh()
    {
        zstd?.Dispose();
        lz4?.Dispose();
        kitti = new KittiRecording();
        kitti.Open(Directory.CreateDirectory(Path.Combine(folder, "kitti")).FullName, resuming: false);
        zstd = Bag("zstd", ChunkCompression.Zstd);
        lz4 = Bag("lz4", ChunkCompression.Lz4);
        background?.Finish();
        background?.Dispose();
        background = new ScanRecording(Path.Combine(folder, "background-" + run++), ExportOptions.Default, sink: new McapRecording(ChunkCompression.Zstd, "bench"))
        {
            WritesInBackground = true,
        };
        background.Start();
    }

    private McapRecording Bag(string name, ChunkCompression compression)
    {
        var bag = new McapRecording(compression, "bench");
        bag.Open(Directory.CreateDirectory(Path.Combine(folder, name)).FullName, resuming: false);
        bag.EndReplay();
        return bag;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        zstd?.Dispose();
        lz4?.Dispose();
        kitti?.Dispose();
        background?.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    private RevolutionRecord Revolution() =>
        new("lidar", sequence++ % 16, cloud, 0.1 * sequence, SensorPose.Identity, SensorPose.Identity, SensorProfiles.Os1x128);

    [Benchmark(Baseline = true)]
    public void Os1x128RevolutionSimulated()
    {
        for (int i = 0; i < 5; i++) sensor.Sweep(0.02);
    }

    [Benchmark]
    public long WritePcd() => PointCloudFile.Write(Path.Combine(folder, "lidar.pcd"), cloud, ascii: false);

    [Benchmark]
    public long WriteKitti() => kitti!.Write(Revolution(), replay: false);

    [Benchmark]
    public long WriteMcapZstd() => zstd!.Write(Revolution(), replay: false);

    [Benchmark]
    public long WriteMcapLz4() => lz4!.Write(Revolution(), replay: false);

    /// <summary>What the simulation thread pays for a revolution it records: turning it into points, on the loop's 8 batch threads.</summary>
    [Benchmark]
    public PointCloudData? CaptureOnBatchThreads() => source.Capture(CloudFrame.Sensor);

    /// <summary>The same on the simulation thread alone, as before the batch threads took it.</summary>
    [Benchmark]
    public PointCloudData? CaptureOnOneThread()
    {
        runner.Loop.BatchThreads = 1;
        try
        {
            return source.Capture(CloudFrame.Sensor);
        }
        finally
        {
            runner.Loop.BatchThreads = 8;
        }
    }

    /// <summary>A revolution as a recording run makes it: simulated, then handed to the writer thread as an MCAP revolution.</summary>
    [Benchmark]
    public void Os1x128RevolutionRecordedInBackground()
    {
        for (int i = 0; i < 5; i++) sensor.Sweep(0.02);
        background!.Write("lidar", background.Capture(source)!, 0.1 * sequence++, SensorPose.Identity);
    }
}
