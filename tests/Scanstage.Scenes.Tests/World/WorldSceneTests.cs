/*
 * Builds small glTF worlds, runs them headless and compares the sensor rig that results with
 * positions, ranges and counts worked out by hand. Open turns a model into a document, and Load
 * turns a document into a running scene; a pose or trajectory is set on the document before the
 * Load that should show it. Three sets of axes meet here: a glTF point (x, y, z) lands at scene
 * (−x, y, z), while command-line poses and trajectories are z-up, their (x, y, z) landing at scene
 * (−y, z, x). Expected values are in scene axes.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Export;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.World;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Worlds;

namespace Scanstage.Scenes.Tests.World;

[Collection(WorldScanGroup.Name)]
public class WorldSceneTests
{
    /// <summary>
    /// Start has already run one frame with seed 1 when this returns, so a test's own steps come on
    /// top of that frame and the random draws repeat from run to run.
    /// </summary>
    private static (HeadlessRunner Runner, Scene Scene, SensorRig Rig) Load(WorldDocument document)
    {
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m, new CloudDocument(), world: document), SceneRegistry.World);
        return (runner, scene, scene.FindComponent<SensorRig>()!);
    }

    /// <summary>
    /// The file is gone once this returns, even when opening throws, so the tests rely on the
    /// document needing nothing more from disk when it is loaded later.
    /// </summary>
    private static WorldDocument Open(SharpGLTF.Schema2.ModelRoot model)
    {
        string path = GltfWorlds.Save(model);
        try
        {
            var document = new WorldDocument();
            document.Open(path);
            return document;
        }
        finally { GltfWorlds.Delete(path); }
    }

    /// <summary>How far a ray from inside the scene-axes room box goes before it meets a wall, floor or ceiling.</summary>
    private static float DistanceToRoom(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max)
    {
        // The origin must lie inside the box: each quotient is then the distance to the wall ahead
        // on one axis, and the smallest is where the ray leaves. From (−1, 1.5, −0.5) along +x
        // only the x axis counts, giving (5 − (−1)) / 1 = 6 m.
        float t = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float d = direction[axis];
            // A ray parallel to a pair of walls meets neither; dividing by its zero component
            // would give infinity, or NaN for an origin lying on the wall.
            if (MathF.Abs(d) < 1e-9f) continue;
            float wall = d > 0 ? max[axis] : min[axis];
            t = MathF.Min(t, (wall - origin[axis]) / d);
        }
        return t;
    }

    [Theory]
    [InlineData("OS1-64")]
    [InlineData("VLP-16")]
    public void EveryRayInATenByEightRoomMeetsTheWallItPointsAt(string profileName)
    {
        var document = Open(GltfWorlds.Room(new Vector3(1f, 1.5f, -0.5f)));
        var (runner, scene, rig) = Load(document);
        var profile = SensorProfiles.Find(profileName)!;
        rig.SetProfile(profile);
        var lidar = Assert.Single(rig.Sensors);
        // The file's sensor node, glTF x 1 being the scene's x −1.
        Approx.Equal(new Vector3(-1f, 1.5f, -0.5f), lidar.Transform.Position, 1e-5f);

        // At 1/60 s a frame this is a third of a second, in which a revolution must complete under
        // the profile just set.
        runner.Step(20);
        Assert.True(lidar.HasRevolution);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
        var origin = lidar.Transform.Position;
        // The room is symmetric in x, so mirroring that axis between file and scene leaves these
        // bounds as the model has them.
        var min = new Vector3(-5f, 0f, -4f);
        var max = new Vector3(5f, 3f, 4f);
        int hits = 0;
        foreach (var p in lidar.LastRevolution)
        {
            // Misses are passed over here but not forgiven: the hit count after the loop must
            // equal the rays of a revolution, which also rules out an empty sweep.
            if (!p.Hit) continue;
            hits++;
            // The direction comes from the returned point itself, so the range is checked along
            // the line on which the point was reported.
            var direction = Vector3.Normalize(p.WorldPosition - origin);
            float expected = DistanceToRoom(origin, direction, min, max);
            // Within the range noise: its normal spread of a few centimetres, six sigmas for 65,536 draws.
            Assert.True(MathF.Abs(p.Range - expected) < 6f * profile.RangeNoise + 0.01f,
                $"ring {p.Ring} azimuth {p.Azimuth}: range {p.Range}, the wall is {expected} away");
        }
        // A closed room: every ray comes back.
        Assert.Equal(profile.RaysPerRevolution, hits);
    }

    [Fact]
    public void WithoutASensorNodeTheSensorStandsTwoMetresOverTheCentreAndTheCommandLineOverridesIt()
    {
        var model = GltfWorlds.NewModel();
        // The plane's centre, glTF (4, 0, 6), is scene (−4, 0, 6); two metres above it is the
        // position expected below.
        GltfWorlds.Node(model, "ground", GltfWorlds.Plane(model, "ground", 40f), new Vector3(4f, 0f, 6f));
        var document = Open(model);
        var (_, _, rig) = Load(document);
        var sensor = rig.Sensors[0].Transform;
        Approx.Equal(new Vector3(-4f, 2f, 6f), sensor.Position, 1e-4f);
        // Looking along the files' +x, the scene's +Z.
        Approx.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, sensor.Rotation), 1e-5f);

        // The four numbers are x, y, z and yaw in degrees in z-up axes, so (1, 2, 3) becomes scene
        // (−2, 3, 1).
        Assert.True(SensorPlacement.TryParse("1,2,3,90", out var pose, out _));
        document.SensorPose = pose;
        (_, _, rig) = Load(document);
        sensor = rig.Sensors[0].Transform;
        Approx.Equal(new Vector3(-2f, 3f, 1f), sensor.Position, 1e-4f);
        // A yaw of 90° turns to the files' +y, the scene's −X.
        Approx.Equal(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, sensor.Rotation), 1e-5f);
    }

    [Fact]
    public void SensorNodesPlaceUpToFourSensorsWithTheProfileTheirExtrasName()
    {
        var model = GltfWorlds.NewModel();
        GltfWorlds.Node(model, "floor", GltfWorlds.Plane(model, "floor", 20f), Vector3.Zero);
        // This node is a sensor by its extras, the next one by its name alone; being first, it
        // takes index 0 in the rig.
        GltfWorlds.Node(model, "roof lidar", null, new Vector3(0f, 2f, 0f), """{"sensor": "VLP-16"}""");
        GltfWorlds.Node(model, "sensor", null, new Vector3(1f, 1f, 0f));
        var (_, _, rig) = Load(Open(model));
        Assert.Equal(2, rig.Count);
        Assert.Equal(SensorProfiles.Vlp16, rig.Profile);
        Approx.Equal(new Vector3(0f, 2f, 0f), rig.Sensors[0].Transform.Position, 1e-5f);
        Approx.Equal(new Vector3(-1f, 1f, 0f), rig.Sensors[1].Transform.Position, 1e-5f);
        // Two sensors came from the file, so two more reach the limit of four and the fifth is
        // refused.
        Assert.True(rig.AddSensor());
        Assert.True(rig.AddSensor());
        Assert.False(rig.AddSensor());
    }

    [Fact]
    public void ATrajectoryMovesTheSensorsAndAWorldWithoutTrianglesOpensEmptyWithAWarning()
    {
        var model = GltfWorlds.NewModel();
        GltfWorlds.Node(model, "nothing", null, Vector3.Zero);
        var document = Open(model);
        // Each line is time, position, then quaternion x, y, z, w: 4 m along the file's x in one
        // second, starting at 10 s rather than zero.
        document.Trajectory = TumTrajectory.Parse("t.tum", ["10 0 0 1 0 0 0 1", "11 4 0 1 0 0 0 1"]);
        var (runner, scene, rig) = Load(document);
        Assert.Equal(1, runner.Loop.Log.WarningCount);
        runner.Step(30); // half a second at 1/60 s a frame
        var follower = scene.FindComponent<TrajectoryFollower>()!;
        var at = document.Trajectory.Sample(TrajectoryFollower.Origin(document.Trajectory) + follower.Elapsed);
        Approx.Equal(at.Position, rig.Sensors[0].Transform.Position, 1e-5f);
        // Load's frame and the 30 here make 31/60 s, so the file's x, which is the scene's Z, is
        // about 2.07 m. This bound catches a follower that stands still, which the comparison
        // above would accept.
        Assert.InRange(rig.Sensors[0].Transform.Position.Z, 1.5f, 2.5f);
    }

    [Fact]
    public void WarmFramesAllocateNothingWhileTheSensorsFollowATrajectory()
    {
        var document = Open(GltfWorlds.Room(new Vector3(0f, 1.5f, 0f)));
        var lines = new List<string>();
        // The 41 poses span 20 s and the test runs about 11 s, so the sensors are still under way
        // while memory is measured.
        for (int i = 0; i <= 40; i++)
            lines.Add(System.FormattableString.Invariant($"{i * 0.5} {MathF.Sin(i * 0.3f) * 3f} {MathF.Cos(i * 0.2f) * 2f} 1.5 0 0 {MathF.Sin(i * 0.1f)} {MathF.Cos(i * 0.1f)}"));
        document.Trajectory = TumTrajectory.Parse("path.tum", lines);
        var (runner, _, _) = Load(document);
        runner.Step(300);
        // The least of three runs counts: a one-off allocation may spoil one of them, but one made
        // in each frame shows in all three.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step(120);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }

    /// <summary>Steps a world until its first sensor has swept <paramref name="revolutions"/>, writing its trajectory as a recording does.</summary>
    private static (LidarPoint[] Points, string Trajectory, long Steps) Sweep(WorldDocument document, int revolutions)
    {
        var (runner, _, rig) = Load(document);
        var lidar = rig.Sensors[0];
        var text = new System.Text.StringBuilder(MotionFiles.TrajectoryHeader).Append('\n');
        // Starting one sample period below zero leaves room for a sample at time 0.
        double written = -1.0 / MotionFiles.RateHz;
        long steps = 0;
        while (lidar.LastRevolutionIndex < revolutions)
        {
            runner.StepFixed(1);
            steps++;
            written = MotionFiles.AppendSamples(text, lidar, written, lidar.SimulatedSeconds);
        }
        // The points are copied out so that one sweep can still be compared after another has run.
        return (lidar.LastRevolution.ToArray(), text.ToString(), steps);
    }

    [Fact]
    public void ATrajectoryWrittenByARunAndReplayedInTheSameWorldGivesTheSamePoints()
    {
        var lines = new List<string>();
        for (int i = 0; i <= 8; i++)
            lines.Add(System.FormattableString.Invariant($"{i * 0.1} {MathF.Sin(i * 0.7f) * 2f} {i * 0.3f - 1f} {1.2f + 0.1f * i} 0 0 {MathF.Sin(i * 0.2f)} {MathF.Cos(i * 0.2f)}"));
        var document = Open(GltfWorlds.Room(new Vector3(0f, 1.5f, 0f)));
        document.Trajectory = TumTrajectory.Parse("path.tum", lines);
        var (live, written, steps) = Sweep(document, 3);

        // The text goes back in as written, header line included, and replaces the path it was
        // sampled from in the same document.
        document.Trajectory = TumTrajectory.Parse("written.tum", written.Split('\n'));
        var (replayed, _, replaySteps) = Sweep(document, 3);

        Assert.Equal(steps, replaySteps);
        Assert.Equal(live.Length, replayed.Length);
        int differing = 0;
        float worst = 0f;
        for (int i = 0; i < live.Length; i++)
        {
            float d = Vector3.Distance(live[i].SensorPosition, replayed[i].SensorPosition);
            // No tolerance is allowed: a sensor position off by any distance counts as a
            // difference, and so does a ray that hits in one run only.
            if (d > 0 || live[i].Hit != replayed[i].Hit) differing++;
            worst = MathF.Max(worst, d);
        }
        Assert.True(differing == 0, $"{differing} of {live.Length} points differ, by up to {worst} m");
    }
}
