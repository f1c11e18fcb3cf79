/*
 * Checks how ScanRecording lays out a folder of scans: file names, per-sensor numbering, index
 * lines, and what is left behind when a write fails. Each test calls Write directly with a
 * one-point cloud, without a scene or sensor. xUnit makes a new instance for each test, so every
 * test gets its own temporary folder, which Dispose removes.
 */
using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds.Export;

public sealed class ScanRecordingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-record-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static PointCloudData Cloud() => PointCloudData.Unorganized([new CloudPoint(1f, 2f, 3f, 4f, 5, 0f)]);

    [Fact]
    public void EachRevolutionGetsTheNextNumberAndAWholeIndexLine()
    {
        var recording = new ScanRecording(Path.Combine(dir, "out"), ExportOptions.Default, turns: 2);
        var pose = new SensorPose(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        recording.Write("Roof Lidar", Cloud(), 0.0, pose);
        Assert.False(recording.Finished);
        recording.Write("Roof Lidar", Cloud(), 0.1, pose);
        recording.Write("Bumper", Cloud(), 0.1, pose);

        // Two turns were asked for and the roof lidar has delivered both; the bumper's single
        // revolution doesn't hold the recording open.
        Assert.True(recording.Finished);
        // Sensor names are lower-cased and the space becomes a hyphen. Numbers run separately for
        // each sensor, so the bumper starts again at 0.
        Assert.Equal(["bumper-000000.pcd", "calibration.json", "index.csv", "roof-lidar-000000.pcd", "roof-lidar-000001.pcd"],
            Directory.GetFiles(Path.Combine(dir, "out")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Scene position (1, 2, 3) is written as 3, -1, 2: scene Z, minus scene X, scene Y. The
        // identity rotation reads 1,0,0,0, so w comes first here.
        Assert.Equal(
            [ScanRecording.IndexHeader, "0,roof-lidar,0,3,-1,2,1,0,0,0", "1,roof-lidar,0.1,3,-1,2,1,0,0,0", "0,bumper,0.1,3,-1,2,1,0,0,0"],
            File.ReadAllLines(recording.IndexPath));
        Assert.Equal(3, recording.Tally.Files);
    }

    [Fact]
    public void AFailedWriteStopsTheRecordingAndLeavesNoTemporaryFileOrIndexLine()
    {
        string folder = Path.Combine(dir, "out");
        var recording = new ScanRecording(folder, ExportOptions.Default);
        recording.Write("s", Cloud(), 0, SensorPose.Identity);
        // A folder where the next revolution's file should go makes its rename fail.
        Directory.CreateDirectory(Path.Combine(folder, "s-000001.pcd"));

        var error = Assert.Throws<PointCloudWriteException>(() => recording.Write("s", Cloud(), 0.1, SensorPose.Identity));
        Assert.Contains("s-000001.pcd", error.Message, StringComparison.Ordinal);
        Assert.Equal(error.Message, recording.Failure);
        Assert.Equal(["calibration.json", "index.csv", "s-000000.pcd", "s-000001.pcd"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Two lines are the header and the one good revolution; the failed one must not be listed.
        Assert.Equal(2, File.ReadAllLines(recording.IndexPath).Length);
        Assert.Throws<PointCloudWriteException>(() => recording.Write("s", Cloud(), 0.2, SensorPose.Identity));
    }
}
