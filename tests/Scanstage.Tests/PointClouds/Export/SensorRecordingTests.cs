/*
 * Records a simulated lidar through the scene's ScanRecorder and checks the files it leaves.
 * Record builds the rig, attaches a recording and steps the simulation until that recording says
 * it is finished, then returns the folder. The test does this twice with one seed but different
 * thread counts, compares the folders byte by byte, and reads one scan and the index back.
 */
using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;
using SensorRig = Scanstage.Tests.Sensors.SensorRig;

namespace Scanstage.Tests.PointClouds.Export;

/// <summary>A sensor's revolutions recorded through the scene's recorder, as a run with --record does.</summary>
public sealed class SensorRecordingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-sensor-record-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Record(string name, int seed, int threads)
    {
        // Three beams by 90 columns make 270 rays a turn. Noise and dropout are switched on so
        // that the random draws are part of the byte comparison.
        var profile = new SensorProfile("test", [-10f, 0f, 10f], 90, 10f, 0.1f, 8f, 0.02f, dropout: 0.1f);
        var rig = SensorRig.Build(profile, scene => SensorRig.AddRoom(scene, 5f), new Vector3(1f, 0.5f, 0f), seed, threads);
        // The room leaves a gap, so some rays miss.
        rig.Scene.Find("East")!.SetActive(false);
        string folder = Path.Combine(dir, name);
        var recording = new ScanRecording(folder, ExportOptions.Default, turns: 3);
        rig.Scene.CreateObject(ScanRecorder.ObjectName).AddComponent<ScanRecorder>().recording = recording;
        while (!recording.Finished) rig.Runner.StepFixed(1);
        Assert.Null(recording.Failure);
        return folder;
    }

    [Fact]
    public void EveryRevolutionIsAnOrganizedFileAndOneSeedGivesTheSameBytes()
    {
        string a = Record("a", seed: 9, threads: 1);
        // The same seed on three threads: the bytes must not depend on how the work was shared
        // out.
        string b = Record("b", seed: 9, threads: 3);
        var names = Directory.GetFiles(a).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["calibration.json", "index.csv", "lidar-000000.pcd", "lidar-000001.pcd", "lidar-000002.pcd", "lidar-trajectory.tum"], names);
        foreach (var n in names)
            Assert.True(File.ReadAllBytes(Path.Combine(a, n)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, n))), $"{n} differs");

        var read = PointCloudFile.Read(Path.Combine(a, "lidar-000001.pcd"));
        Assert.Equal((90, 3), (read.DeclaredWidth, read.DeclaredHeight));
        Assert.True(read.Skipped > 0, "misses are kept in the grid as NaN");
        // Hits and misses together fill the whole grid, 90 × 3 = 270.
        Assert.Equal(270, read.Cloud.Count + read.Skipped);
        Assert.All(read.Cloud.Points, p => Assert.True(p.Ring < 3));
        var index = File.ReadAllLines(Path.Combine(a, "index.csv"));
        Assert.Equal("1,lidar,0.1", string.Join(',', index[2].Split(',').Take(3)));
    }
}
