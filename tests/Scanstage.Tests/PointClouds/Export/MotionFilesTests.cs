/*
 * Checks the motion files that go with exported scans: a trajectory good enough to undo the
 * sensor's movement, and a calibration document. Drive simulates a moving lidar in a room and
 * collects revolutions together with the trajectory text. NorthWallOffsets then moves the returns
 * into the world with a given pose function and measures how far they lie from a wall whose place
 * is known. The calibration test needs no scene and parses the JSON directly.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Scanstage.Engine.Hosting;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;
using SensorRig = Scanstage.Tests.Sensors.SensorRig;
using Scanstage.Traffic;
using Scanstage.Worlds;

namespace Scanstage.Tests.PointClouds.Export;

public class MotionFilesTests
{
    /// <summary>
    /// Range noise given to the simulated sensor, in metres, and also the yardstick for the wall
    /// tolerances below.
    /// </summary>
    private const float Sigma = 0.03f;
    /// <summary>
    /// Half the room's width, which puts the north wall at z = 20.
    /// </summary>
    private const float Half = 20f;

    /// <summary>Two consecutive revolutions of a sensor driving through a room, and the trajectory file written as it went.</summary>
    private static (List<(double Start, LidarPoint[] Points)> Revolutions, string Trajectory) Drive()
    {
        var runner = new HeadlessRunner(1);
        SpinningLidar lidar = null!;
        runner.Load("Drive", scene =>
        {
            SensorRig.AddRoom(scene, Half);
            var o = scene.CreateObject("Vehicle");
            var follower = o.AddComponent<PathFollower>();
            follower.waypoints = [new Vector3(0f, 0f, -5f), new Vector3(6f, 0f, 10f)];
            follower.speed = 12f;
            lidar = o.AddComponent<SpinningLidar>();
            lidar.SetProfile(new SensorProfile("drive", SensorProfile.Uniform(15f, -15f, 16), 512, 10f, 0.3f, 100f, Sigma));
        });
        var text = new StringBuilder(MotionFiles.TrajectoryHeader).Append('\n');
        // Starts one sampling interval before zero, so that the first sample due is the one at
        // time 0.
        double sampled = -1.0 / MotionFiles.RateHz;
        var revolutions = new List<(double, LidarPoint[])>();
        long taken = -1;
        while (revolutions.Count < 2)
        {
            runner.StepFixed(1);
            // Runs on every step, ahead of the check that may skip the rest, so the trajectory has
            // no gaps. The returned time of the last sample feeds the next call.
            sampled = MotionFiles.AppendSamples(text, lidar, sampled, lidar.SimulatedSeconds);
            // Goes on only when a revolution has newly finished, and passes over revolution 0. The
            // two kept are therefore 1 and 2.
            if (lidar.LastRevolutionIndex <= taken || lidar.LastRevolutionIndex < 1) continue;
            taken = lidar.LastRevolutionIndex;
            // At 10 turns a second, revolution 1 starts at 0.1 s. The points are copied, as the
            // lidar goes on scanning after this step.
            revolutions.Add((taken * lidar.Profile.RevolutionSeconds, lidar.LastRevolution.ToArray()));
        }
        return (revolutions, text.ToString());
    }

    /// <summary>How far each return of the north wall lies off its plane once moved to the world.</summary>
    private static List<float> NorthWallOffsets(double start, LidarPoint[] points, Func<double, SensorPose> pose)
    {
        var offsets = new List<float>();
        foreach (var p in points)
        {
            if (!p.Hit) continue;
            // A point's time counts from the start of its revolution, so the two are added to get
            // the time on the trajectory.
            var at = pose(start + p.Time);
            var world = at.Position + Vector3.Transform(p.SensorPosition, at.Rotation);
            // Keeps 2 m clear of the side walls, floor and ceiling. The 1.5 m depth is wide enough
            // to let badly placed wall points through, so that a wrong pose shows up as a large
            // offset and isn't filtered away.
            if (Math.Abs(world.X) < Half - 2 && world.Z > Half - 1.5f && Math.Abs(world.Y) < Half - 2) offsets.Add(world.Z - Half);
        }
        return offsets;
    }

    [Fact]
    public void TheTrajectoryAtEachPointsOwnTimePutsTwoRevolutionsOfAStaticWallWithinThreeSigma()
    {
        var (revolutions, file) = Drive();
        var trajectory = TumTrajectory.Parse("drive.tum", file.Split('\n'));
        Assert.True(trajectory.Count / trajectory.Duration >= 100, $"{trajectory.Count} poses over {trajectory.Duration} s");

        var a = NorthWallOffsets(revolutions[0].Start, revolutions[0].Points, trajectory.Sample);
        var b = NorthWallOffsets(revolutions[1].Start, revolutions[1].Points, trajectory.Sample);
        Assert.True(a.Count > 100 && b.Count > 100, $"{a.Count} and {b.Count} wall points");
        // Normal noise puts about 0.3 % of values beyond three sigma, so one percent leaves some
        // room. The division is whole: 250 points allow 2.
        foreach (var offsets in new[] { a, b })
            Assert.True(offsets.Count(o => Math.Abs(o) > 3 * Sigma) <= offsets.Count / 100, $"{offsets.Count(o => Math.Abs(o) > 3 * Sigma)} of {offsets.Count} beyond 3σ");
        Assert.True(Math.Abs(a.Average() - b.Average()) < Sigma, $"the revolutions' wall sits {a.Average():0.000} and {b.Average():0.000} m off");

        // One pose for the whole revolution would smear the wall by the drive: the times matter.
        var startOnly = NorthWallOffsets(revolutions[1].Start, revolutions[1].Points, _ => trajectory.Sample(revolutions[1].Start));
        // The sensor covers 1.2 m in a 0.1 s turn, about 1.1 m of it towards the wall, against a
        // limit of 0.09 m. Over a quarter of the points must therefore miss.
        Assert.True(startOnly.Count(o => Math.Abs(o) > 3 * Sigma) > startOnly.Count / 4);
    }

    [Fact]
    public void CalibrationNamesEachSensorsMountAndProfileInTheFilesAxes()
    {
        var mount = new SensorPose(new Vector3(0.1f, 0f, 1.9f), Quaternion.Identity);
        var profile = SensorProfiles.Os1x64.With(returnMode: ReturnMode.Dual);
        using var doc = JsonDocument.Parse(MotionFiles.Calibration([new MotionFiles.Sensor("sensor_mount", mount, profile)]));
        var root = doc.RootElement;
        Assert.Equal("base_link", root.GetProperty("frame").GetString());
        Assert.Contains("x = scene Z", root.GetProperty("axes").GetString());
        var sensor = root.GetProperty("sensors")[0];
        // The mount is already in the file's axes, so its numbers come through unchanged and in
        // the same order.
        Assert.Equal([0.1f, 0f, 1.9f], sensor.GetProperty("mount").GetProperty("translation").EnumerateArray().Select(e => e.GetSingle()));
        // The identity rotation shows the order: x, y, z, then w last.
        Assert.Equal([0f, 0f, 0f, 1f], sensor.GetProperty("mount").GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()));
        var p = sensor.GetProperty("profile");
        Assert.Equal(("OS1-64", 64, "dual", "row"), (p.GetProperty("name").GetString(), p.GetProperty("channels").GetInt32(),
            p.GetProperty("returnMode").GetString(), p.GetProperty("ringOrder").GetString()));
        Assert.Equal(64, p.GetProperty("elevations").GetArrayLength());
    }
}
