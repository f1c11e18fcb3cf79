using System.Numerics;
using Scanstage.Datasets;
using Scanstage.Datasets.Kitti;
using Scanstage.Datasets.Mcap;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;

namespace Scanstage.Tests.Datasets;

/// <summary>
/// A small recording made headless: a sensor on a mast of a vehicle driving forward through a
/// room with a gap (so some rays miss), recorded in any format; one seed gives the same run.
/// </summary>
internal static class DatasetRun
{
    public const float Speed = 4f;
    public static readonly Vector3 MountOffset = new(0f, 1.5f, 0.5f);

    /// <summary>Moves its object forward at <see cref="Speed"/> every fixed step, before the sensor sweeps.</summary>
    private sealed class Drive : Component
    {
        protected override void OnFixedStep() => Transform.Position += new Vector3(0f, 0f, Speed * Time.FixedDeltaTime);
    }

    public static SensorProfile Profile { get; } = new("test", [-15f, -5f, 5f, 15f], 120, 10f, 0.1f, 12f, 0.02f, dropout: 0.05f);

    public static ScanRecording Record(string folder, RecordFormat format, int turns, int seed = 3, bool resume = false,
        ChunkCompression compression = ChunkCompression.Zstd, int? stopAfter = null, bool background = false, bool settle = false)
    {
        var runner = new HeadlessRunner(seed);
        SpinningLidar? sensor = null;
        var scene = runner.Load("Dataset", s =>
        {
            Scanstage.Tests.Sensors.SensorRig.AddRoom(s, 9f);
            s.Find("East")!.SetActive(false);
            // Ground truth to carry: a labelled wall, and a labelled thing with its instance.
            Scanstage.Semantics.SurfaceLabel.Set(s.Find("North")!, Scanstage.Semantics.SemanticClasses.BuildingId);
            Scanstage.Semantics.SurfaceLabel.Set(s.Find("West")!, Scanstage.Semantics.SemanticClasses.CarId, instance: 7);
            var vehicle = s.CreateObject("Vehicle");
            vehicle.Transform.Position = new Vector3(0f, -7f, -4f);
            vehicle.AddComponent<Drive>();
            var mast = s.CreateObject("Lidar", vehicle);
            mast.Transform.LocalPosition = MountOffset;
            sensor = mast.AddComponent<SpinningLidar>();
            sensor.SetProfile(Profile);
        });
        IRecordingSink? sink = format switch
        {
            RecordFormat.Kitti => new KittiRecording(),
            RecordFormat.Mcap => new McapRecording(compression, "tests"),
            _ => null,
        };
        // PCD files carry the ground truth too, so they can stand as the run's reference.
        var recording = new ScanRecording(folder, new ExportOptions(Labels: true), turns, sink: sink)
        {
            Resuming = resume,
            WritesInBackground = background,
            Info = new RecordingInfo("test", ["--record", folder], seed),
        };
        scene.CreateObject(ScanRecorder.ObjectName).AddComponent<ScanRecorder>().recording = recording;
        // stopAfter: the run is ended in order part-way, as an interrupted one is.
        for (int guard = 0; !recording.Finished && recording.Failure is null && guard < 100_000; guard++)
        {
            if (recording.FirstSensorRevolutions >= stopAfter) break;
            int before = recording.FirstSensorRevolutions;
            runner.StepFixed(1);
            // settle: the writer thread catches up after each revolution, as it does beside a sensor slower than this one.
            if (settle && recording.FirstSensorRevolutions != before) recording.Drain();
        }
        if (recording.Failure is null) recording.Finish();
        sink?.Dispose();
        return recording;
    }
}
