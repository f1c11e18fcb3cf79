/*
 * Runs the gimbal scene without a window to check two parts of its lidar area: the point cloud
 * that a scanner fills, and the camera rig that turns with the pointer. Each test loads its own
 * copy of the scene, finds objects by the names the area publishes, advances the runner by hand
 * and then reads state back. The cloud test counts fixed steps, while the view tests run whole
 * frames, since nothing changes until the runner is stepped. Points are matched to props by
 * testing them against collider bounds widened by a margin.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Lidar;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;
using Scanstage.Props;

namespace Scanstage.Scenes.Tests.Gimbal;

public class LidarAreaTests
{
    /// <summary>
    /// Loads with no steps run, so the sweep count asserted after 144 fixed steps starts from zero.
    /// </summary>
    private static (HeadlessRunner Runner, Scene Scene) LoadGimbal() =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, steps: 0);

    private static int PointsWithin(ReadOnlySpan<Vector3> points, Bounds b, float margin)
    {
        // The margin widens the box on both sides of each axis: a half size of 1 with a margin of
        // 0.02 accepts points from -1.02 to 1.02 about the centre.
        var min = b.Center - b.Extents - new Vector3(margin);
        var max = b.Center + b.Extents + new Vector3(margin);
        int n = 0;
        // A point exactly at the origin is not counted, even when the box contains the origin, so
        // zeroed entries cannot pass for hits.
        foreach (var p in points)
            if (p != Vector3.Zero && p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z)
                n++;
        return n;
    }

    [Fact]
    public void AfterTwoTurnsTheCloudHoldsHitsOnTheProps()
    {
        var (runner, scene) = LoadGimbal();
        var scanner = scene.Find(LidarArea.ScannerName)!.GetComponent<Scanner>()!;
        var cloud = scene.Find(LidarArea.PointCloudName)!.GetComponent<PointCloud>()!;

        runner.StepFixed(2 * 72);

        var stats = new Dictionary<string, object>();
        cloud.WriteStats(stats);
        // After 144 steps there have been 144 sweeps but only 72 keys, so the second turn reuses
        // the keys of the first and the store stops growing.
        Assert.Equal(72, stats["storeKeys"]);
        Assert.Equal(144, stats["sweeps"]);
        Assert.Equal(181 * 150, stats["storeSize"]);
        Assert.Equal(181 * 150, stats["cloudPoints"]);
        Assert.True(scanner.IsRunning);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);

        var points = cloud.Mesh!.Vertices.ToArray();
        // The mesh must hold the store's points in the same order, not just the same number of
        // them.
        Assert.Equal(scanner.lidarDataDict.returnDictAsArray(), points);
        Assert.True((int)stats["hitPoints"] > 72 * 20, $"only {stats["hitPoints"]} hits");

        // Walls and pillars stand still: their hits lie on them. Moving props were scanned where
        // they stood up to one turn ago.
        foreach (var name in new[] { "Back Wall", "Side Wall", "Pillar 1", "Pillar 2", "Pillar 3" })
            Assert.True(PointsWithin(points, scene.Find(name)!.GetComponent<BoxCollider>()!.Bounds, 0.02f) > 0, name);
        foreach (var block in scene.FindComponents<MoveBlock>())
            Assert.True(PointsWithin(points, block.GetComponent<Collider>()!.Bounds, 1.5f) > 0, block.Name);
        Assert.Contains(scene.FindComponents<SphereMove>(),
            s => PointsWithin(points, s.GetComponent<Collider>()!.Bounds, 0.5f) > 0);
    }

    [Fact]
    public void PropsMoveAndTheCameraRigFollowsThePointerOnceSwitchedOn()
    {
        var (runner, scene) = LoadGimbal();
        var rising = scene.Find("Rising Block")!.Transform;
        var sphere = scene.Find("Wandering Sphere 1")!.Transform;
        var rig = scene.Find(LidarArea.CameraRigName)!.Transform;
        var camera = scene.Find(SceneKit.CameraName)!.Transform;
        // The camera hangs under the rig, so turning the rig also moves the camera, which the
        // position checks below rely on.
        Assert.Same(rig, camera.Parent);
        var cameraStart = camera.Position;
        float y0 = rising.Position.Y;
        var s0 = sphere.Position;

        runner.SetPointer(scene.Screen.Width, 300f);
        runner.Step(120);
        // Off at first, so aiming the pointer does not swing the view.
        Assert.Equal(cameraStart, camera.Position);

        var toggle = scene.FindComponents<Toggle>().Single(t => t.label == LidarArea.PointerTurnsViewLabel);
        toggle.IsOn = true;
        runner.Step(60);

        Assert.True(rising.Position.Y > y0 + 0.5f);
        Assert.NotEqual(s0, sphere.Position);
        Assert.Equal(9.5f, Euler.FromQuaternion(rig.Rotation).Y, 3);
        Assert.NotEqual(cameraStart, camera.Position);
    }

    [Theory]
    [InlineData(1e30f, 300f)]
    [InlineData(-1e30f, 300f)]
    [InlineData(float.PositiveInfinity, 300f)]
    [InlineData(float.NaN, float.NaN)]
    public void APointerFarOffScreenTurnsTheViewToItsEdgeAndNoFurther(float x, float y)
    {
        var (runner, scene) = LoadGimbal();
        var rig = scene.Find(LidarArea.CameraRigName)!.Transform;
        var camera = scene.Find(SceneKit.CameraName)!.Transform;
        scene.FindComponents<Toggle>().Single(t => t.label == LidarArea.PointerTurnsViewLabel).IsOn = true;
        runner.SetPointer(x, y);
        runner.Step(3);
        Assert.True(float.IsFinite(rig.Rotation.W) && float.IsFinite(rig.Rotation.Y), $"rig at {rig.Rotation}");
        Assert.True(float.IsFinite(camera.Position.X) && float.IsFinite(camera.Position.Z), $"camera at {camera.Position}");
        // The accepted range wraps through zero, hence two comparisons joined by "or": 359.5 and
        // 9.5 pass and 180 fails. The finite checks come first so that a NaN is reported as such.
        float yaw = Euler.FromQuaternion(rig.Rotation).Y;
        // Within the turn the screen's width gives: −0.5° to 9.5°.
        Assert.True(yaw is >= 359.4f or <= 9.6f, $"yaw {yaw}");
    }
}
