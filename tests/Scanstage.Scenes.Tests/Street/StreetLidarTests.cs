/*
 * Checks the sensors on the Street vehicle: their profiles, their live clouds, the statistics they
 * report and the lidar panel that adds, removes, pauses and steps them. Each test takes the
 * runner, scene and SensorRig from LoadStreet and works either on the rig directly or by clicking
 * the panel's controls. Both routes change the same rig, so sensors, clouds and button states are
 * compared with each other. Runner.Step advances whole frames, while the sensors scan in fixed
 * steps, so the tests read the fixed step count when exact progress matters.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Street;
using Scanstage.Sensors;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

public class StreetLidarTests
{
    private static (HeadlessRunner Runner, Scene Scene, SensorRig Rig) LoadStreet()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street);
        return (runner, scene, scene.FindComponent<SensorRig>()!);
    }

    /// <summary>
    /// Returns one entry per sensor, keyed by the sensor's name. Each value is itself a dictionary
    /// of boxed numbers, so callers must cast to the exact type stored: int for points, double for
    /// rates and fractions.
    /// </summary>
    private static Dictionary<string, object> SensorSection(Scene scene)
    {
        var section = new Dictionary<string, object>();
        scene.FindComponent<SensorStats>()!.WriteStats(section);
        return section;
    }

    private static T Control<T>(Scene scene, string name) where T : Component =>
        scene.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void TheRoofSensorRunsOs164PastItsOwnVehicleAndReportsAFullRevolution()
    {
        var (runner, scene, rig) = LoadStreet();
        var lidar = Assert.Single(rig.Sensors);
        Assert.Equal(SensorVehicle.MountName, lidar.Name);
        Assert.Equal(SensorProfiles.Os1x64, lidar.Profile);
        // The vehicle's layer bit is clear in the mask, so the roof sensor does not scan the car
        // it stands on.
        Assert.Equal(0, lidar.layerMask & (1 << StreetLayout.SensorVehicleLayer));

        runner.Step(30); // half a second: five revolutions
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
        var entry = (Dictionary<string, object>)SensorSection(scene)[SensorVehicle.MountName];
        Assert.Equal("OS1-64", entry["profile"]);
        int points = (int)entry["pointsLastRevolution"];
        double hitFraction = (double)entry["hitFraction"];
        // Both ends matter: some rays must hit, and some must go off into the sky, so a full count
        // would be wrong too.
        Assert.InRange(points, 1, SensorProfiles.Os1x64.RaysPerRevolution - 1);
        Assert.True(hitFraction is > 0 and < 1, $"hit fraction {hitFraction}");
        Assert.Equal(SensorProfiles.Os1x64.RaysPerSecond, (double)entry["raysPerSecond"], 0);

        // The cloud is drawn live, unculled, and holds the last revolution's returns.
        var cloud = rig.Cloud(0);
        Assert.True(cloud.GetComponent<MeshRenderer>()!.neverCull);
        var mesh = cloud.GetComponent<SensorCloud>()!.Mesh!;
        // The mesh keeps one vertex per ray of a revolution, hit or not. A ray without a return
        // leaves NaN in its slot, which is why the drawn points are counted by testing X.
        Assert.Equal(SensorProfiles.Os1x64.RaysPerRevolution, mesh.VertexCount);
        int drawn = 0;
        foreach (var v in mesh.Vertices) if (!float.IsNaN(v.X)) drawn++;
        Assert.InRange(drawn, points / 2, SensorProfiles.Os1x64.RaysPerRevolution);
    }

    [Fact]
    public void EachFrameHandsOverOnlyTheColumnsWrittenSinceTheLastAsAtMostTwoRanges()
    {
        var (runner, _, rig) = LoadStreet();
        // The built-ins turn once in five fixed steps, so a step never ends mid-ring; this one does.
        rig.SetProfile(SensorProfileFile.Parse("""{ "uniform": { "top": 10, "bottom": -20, "count": 16 }, "columns": 1000, "rotationHz": 7, "maxRange": 100 }""", "odd.json"));
        // At 7 Hz, 1000 columns make 7000 a second, or 140 in a fixed step of 20 ms. As 1000 is
        // not a multiple of 140, the write position reaches the end of the ring in the middle of a
        // step.
        var lidar = rig.Sensors[0];
        var mesh = rig.Cloud(0).GetComponent<SensorCloud>()!.Mesh!;
        int channels = lidar.Profile.Channels;
        runner.Step(10);
        // This version has to stay the same through the loop: new columns are reported as dirty
        // ranges only, not as a change of all positions.
        int positions = mesh.PositionsVersion, wraps = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // What the renderer does after uploading.
            mesh.ClearDirtyRanges();
            long before = lidar.ColumnsWritten;
            runner.Step();
            // Taken from the sensor's own counter, so the check also holds for a frame with no
            // fixed step, where both sides are 0.
            long columns = lidar.ColumnsWritten - before;
            int written = 0;
            for (int i = 0; i < mesh.DirtyRangeCount; i++) written += mesh.GetDirtyRange(i).Count;
            // Each column holds one vertex per channel, so a step of 140 columns with 16 channels
            // must mark 2240 vertices.
            Assert.Equal(columns * channels, written);
            // Two ranges mean that the ring wrapped. From column 980, a step of 140 fills the last
            // 20 columns and then 120 from the start, so the second range begins at vertex 0.
            if (mesh.DirtyRangeCount == 2)
            {
                wraps++;
                Assert.Equal(0, mesh.GetDirtyRange(1).Start);
            }
        }
        Assert.Equal(positions, mesh.PositionsVersion);
        Assert.True(wraps > 0, "a minute of frames never wrapped the ring");
    }

    [Fact]
    public void UpToFourSensorsRunOnTheCornersWithTheirOwnCloudsAndGoAgainLastFirst()
    {
        var (runner, scene, rig) = LoadStreet();
        var add = Control<Button>(scene, LidarPanel.AddLabel);
        var remove = Control<Button>(scene, LidarPanel.RemoveLabel);
        Assert.False(remove.interactable);
        // Set before any sensor is added, so the loop below can show that new sensors take over
        // the rig's current profile.
        rig.SetProfile(SensorProfiles.Vlp16);

        // One sensor is there already and four are allowed, so the last two clicks must change
        // nothing.
        for (int i = 0; i < 5; i++) add.Click();
        Assert.Equal(SensorRig.MaxSensors, rig.Count);
        Assert.False(add.interactable);
        var vehicle = scene.Find(SensorVehicle.Name)!;
        // Sensor 0 is the one on the roof. The added ones start at 1, hence the i - 1 into the
        // corner positions.
        for (int i = 1; i < rig.Count; i++)
        {
            var s = rig.Sensors[i];
            Assert.Same(vehicle.Transform, s.Transform.Parent);
            Assert.Equal(SensorVehicle.CornerPositions[i - 1], s.Transform.LocalPosition);
            Assert.Equal(SensorProfiles.Vlp16, s.Profile);
            Assert.Equal(rig.Sensors[0].layerMask, s.layerMask);
            Assert.Same(s, rig.Cloud(i).GetComponent<SensorCloud>()!.sensor);
        }
        runner.Step(15);
        var section = SensorSection(scene);
        Assert.Equal(4, section.Count);
        foreach (var (_, value) in section)
            Assert.True((int)((Dictionary<string, object>)value)["pointsLastRevolution"] > 0);
        // Corner sensors see the street with noise of their own.
        Assert.NotEqual(rig.Sensors[1].LastRevolutionHash(), rig.Sensors[2].LastRevolutionHash());

        // Both are kept before the click, because the rig can no longer be asked for them once the
        // sensor is gone.
        var third = rig.Sensors[3];
        var thirdCloud = rig.Cloud(3);
        remove.Click();
        runner.Step();
        Assert.Equal(3, rig.Count);
        Assert.True(third.IsDestroyed);
        Assert.True(thirdCloud.IsDestroyed);
        Assert.True(add.interactable);
        // Only two can go, since the roof sensor has to stay. The remaining clicks must do
        // nothing.
        for (int i = 0; i < 5; i++) remove.Click();
        runner.Step();
        Assert.Equal(1, rig.Count);
        Assert.Equal(SensorVehicle.MountName, rig.Sensors[0].Name);
        Assert.False(remove.interactable);
        Assert.Single(SensorSection(scene));
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }

    [Fact]
    public void PauseHoldsEverySensorStepCastsOneFixedStepAndTheSelectorSwitchesProfiles()
    {
        var (runner, scene, rig) = LoadStreet();
        var pause = Control<Button>(scene, LidarPanel.PauseLabel);
        var step = Control<Button>(scene, LidarPanel.StepLabel);
        var selector = scene.Find(LidarPanel.ProfileLabel)!.GetComponent<Selector>()!;
        Assert.Equal(new[] { "VLP-16", "HDL-32E", "OS1-64", "OS1-128" }, selector.options);
        Assert.Equal("OS1-64", selector.SelectedText);
        Control<Button>(scene, LidarPanel.AddLabel).Click();

        pause.Click();
        runner.Step(2);
        Assert.True(step.interactable);
        Assert.Equal(LidarPanel.ResumeLabel, pause.label);
        // ToArray copies the counts now. A lazy query would be read later and give the new values.
        var before = rig.Sensors.Select(s => s.RaysCast).ToArray();
        // The whole world stands still, not only the sensors: the vehicle too.
        var parked = rig.vehicle!.Transform.Position;
        long stepsBefore = runner.Loop.Time.FixedStepCount;
        runner.Step(20);
        Assert.Equal(before, rig.Sensors.Select(s => s.RaysCast).ToArray());
        Assert.Equal(parked, rig.vehicle.Transform.Position);
        Assert.Equal(stepsBefore, runner.Loop.Time.FixedStepCount);
        step.Click();
        // Time for three fixed steps passes, but the world is paused and one step was asked for,
        // so only one may run.
        runner.StepFixed(3);
        long perStep = (long)Math.Round(SensorProfiles.Os1x64.RaysPerSecond * runner.Loop.Time.FixedDeltaTime);
        // The margin of 64 rays is one column of this 64-channel sensor, so a step may end one
        // column early or late.
        for (int i = 0; i < before.Length; i++) Assert.InRange(rig.Sensors[i].RaysCast - before[i], perStep - 64, perStep + 64);
        Assert.Equal(stepsBefore + 1, runner.Loop.Time.FixedStepCount);
        Assert.NotEqual(parked, rig.vehicle.Transform.Position);
        // Shift: one revolution of the 10 Hz sensor, five 20 ms steps.
        Assert.Equal(5, rig.StepsPerRevolution);
        runner.Loop.Time.RequestSteps(rig.StepsPerRevolution);
        runner.Step(3);
        // The single step from before and the five just requested make six.
        Assert.Equal(stepsBefore + 6, runner.Loop.Time.FixedStepCount);
        pause.Click();
        runner.StepFixed(5);
        Assert.True(rig.Sensors[0].RaysCast - before[0] > 4 * perStep);

        // Index 3 is OS1-128 in the options above. The choice applies to every sensor, the added
        // corner one included.
        selector.Value = 3;
        Assert.All(rig.Sensors, s => Assert.Equal(SensorProfiles.Os1x128, s.Profile));
        // A profile from outside joins the choices and runs at once.
        var mine = SensorProfileFile.Parse("""{ "name": "Mine-8", "uniform": { "top": 5, "bottom": -25, "count": 8 }, "columns": 512, "rotationHz": 10, "maxRange": 80 }""", "mine.json");
        rig.UseProfile(mine);
        // Using the same profile a second time must not list it again: four built-in choices and
        // this one make five.
        rig.UseProfile(mine);
        Assert.Equal(5, selector.options.Count);
        Assert.Equal("Mine-8", selector.SelectedText);
        runner.Step(10);
        Assert.All(rig.Sensors, s => Assert.Equal("Mine-8", s.Profile.Name));
        Assert.True(rig.PointsLastRevolution > 0);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
