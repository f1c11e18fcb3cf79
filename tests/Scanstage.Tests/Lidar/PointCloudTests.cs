using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Lidar;

namespace Scanstage.Tests.Lidar;

public class PointCloudTests
{
    // From a start yaw of 0 every turn lands on the first turn's keys.
    private static LidarRig RigWithWall() =>
        LidarRig.Build(5f, position: new Vector3(0f, 1f, 0f), rotation: Quaternion.Identity,
            props: scene => LidarRig.AddBox(scene, "Wall", new Vector3(0f, 0f, 5f), new Vector3(40f, 40f, 1f)));

    [Fact]
    public void CloudShowsOneWhitePointPerSlotOfTheStoresFlatArray()
    {
        var rig = RigWithWall();
        rig.Runner.Step(1);

        var mesh = rig.Cloud!.Mesh!;
        Assert.Same(mesh, rig.Cloud.SceneObject.GetComponent<MeshFilter>()!.sharedMesh);
        int n = rig.Scanner.lidarDataDict.size;
        Assert.Equal(n, mesh.VertexCount);
        Assert.Equal(MeshTopology.Points, mesh.GetTopology());
        var indices = mesh.GetIndices();
        Assert.Equal(n, indices.Length);
        Assert.Equal(n - 1, indices[n - 1]);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(Engine.Mathematics.Color.White, c));
    }

    [Fact]
    public void BeforeAnySweepEveryPointSitsAtTheCloudsOrigin()
    {
        var rig = RigWithWall();
        // A sixtieth of a second: the cloud has started, no physics step has run.
        rig.Runner.Step(1);

        Assert.Equal(0, rig.Scanner.Sweeps);
        var mesh = rig.Cloud!.Mesh!;
        Assert.Equal(rig.Scanner.lidarDataDict.size, mesh.VertexCount);
        Assert.All(mesh.Vertices.ToArray(), p => Assert.Equal(Vector3.Zero, p));
        // Bounds are taken from the positions the cloud started with.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), mesh.Bounds);
    }

    [Fact]
    public void FullTurnAtTheSlowestRateKeepsTheCloudRefreshing()
    {
        var rig = RigWithWall();
        rig.Runner.Step(1);
        var mesh = rig.Cloud!.Mesh!;

        // 72 sweeps of one turn: with a store of the rate's own 1,500 points the cloud would
        // have frozen after ten.
        rig.Runner.StepFixed(72);
        int before = mesh.WriteCount;
        rig.Runner.StepFixed(72);

        Assert.Equal(72, rig.Scanner.lidarDataDict.KeyCount);
        Assert.True(mesh.WriteCount - before >= 72);
        Assert.Equal(rig.Scanner.lidarDataDict.returnDictAsArray(), mesh.Vertices.ToArray());
        Assert.Equal(0, rig.Runner.Loop.Log.ErrorCount);

        var stats = new Dictionary<string, object>();
        rig.Cloud.WriteStats(stats);
        Assert.Equal("lidar", rig.Cloud.StatsSection);
        Assert.Equal(27150, stats["storeSize"]);
        Assert.Equal(72, stats["storeKeys"]);
        Assert.Equal(27150, stats["cloudPoints"]);
        Assert.Equal(144, stats["sweeps"]);
        int hits = (int)stats["hitPoints"];
        Assert.InRange(hits, 1, 72 * 150);
    }

    [Fact]
    public void OutgrownStoreIsReportedOnceAndTheCloudKeepsItsLastPicture()
    {
        var rig = RigWithWall();
        // A store too small for more than five sweeps, taken by the cloud at its start.
        rig.Scanner.lidarDataDict = new ScannerData(750);
        rig.Runner.StepFixed(5);
        var mesh = rig.Cloud!.Mesh!;
        var lastGood = mesh.Vertices.ToArray();
        Assert.Equal(rig.Scanner.lidarDataDict.returnDictAsArray(), lastGood);

        rig.Runner.StepFixed(30);

        Assert.Equal(lastGood, mesh.Vertices.ToArray());
        var log = rig.Runner.Loop.Log;
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains("room for 750", log.Lines[^1].Text);
    }

    [Fact]
    public void MissingScannerIsReportedOnceAndTheCloudDoesNothing()
    {
        var runner = new HeadlessRunner();
        PointCloud cloud = null!;
        MeshFilter filter = null!;
        runner.Load("No scanner", scene =>
        {
            var o = scene.CreateObject("Point Cloud");
            filter = o.AddComponent<MeshFilter>();
            cloud = o.AddComponent<PointCloud>();
            // A scanner under another name is not the one the cloud looks for.
            scene.CreateObject("Scanner 2").AddComponent<Scanner>().laserLineTemplate =
                scene.CreateObject("Beam").AddComponent<LaserLine>();
        });

        runner.Step(10);

        Assert.Null(cloud.LidarData);
        Assert.Null(filter.sharedMesh);
        var log = runner.Loop.Log;
        Assert.Equal(0, log.ErrorCount);
        Assert.Single(log.Lines, l => l.Text.Contains("\"Scanner\""));
        var stats = new Dictionary<string, object>();
        cloud.WriteStats(stats);
        Assert.Equal(0, stats["cloudPoints"]);
    }
}
