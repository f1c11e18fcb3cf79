/*
 * Checks simulated lidars against the behaviour expected of the real units. Most tests build a
 * profile and a small scene through SensorRig, run whole revolutions and read LastRevolution,
 * which is laid out column by column with the channels side by side. RevolutionCloud.Fill turns
 * that into an organized cloud, which is laid out row by row, so the two are indexed differently.
 * Boxes are placed by their centre, so a wall whose face should be at distance d and which is 1 m
 * thick stands at d + 0.5. The last tests need no scene and cover mode suffixes and JSON profiles.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.PointClouds;
using Scanstage.Sensors;
using Scanstage.Traffic;

namespace Scanstage.Tests.Sensors;

/// <summary>The sensors as their makers describe them: rings, azimuths, reach, modes, returns, glass, the first pose.</summary>
public class SensorDatasheetTests
{
    /// <summary>
    /// Taken from the list of built-in profiles, so a profile added there is tested without a
    /// change here. The name is passed on and looked up again with Find.
    /// </summary>
    public static TheoryData<string> BuiltIns() => new(SensorProfiles.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void OrganizedRowsRunInRingOrderWithElevationsMonotonic(string name)
    {
        var profile = SensorProfiles.Find(name)!;
        var rig = SensorRig.Build(profile, s => SensorRig.AddRoom(s, 30f));
        rig.Revolutions(1);
        var cloud = PointCloudData.OrganizedGrid(new CloudPoint[profile.RaysPerRevolution], profile.Columns, profile.Channels);
        RevolutionCloud.Fill(cloud, rig.Sensor.LastRevolution, rig.Sensor.LastRevolutionStartPose, CloudFrame.Sensor);

        // Each row's elevation as the points show it (files: z up), from a column every wall holds.
        var elevations = new float[profile.Channels];
        for (int row = 0; row < profile.Channels; row++)
        {
            // An eighth of the columns is 45° round from straight ahead. The cloud is stored by
            // rows, hence row × columns + column.
            var p = cloud.Points[row * profile.Columns + profile.Columns / 8];
            Assert.True(p.IsHit, $"row {row}");
            Assert.Equal(row, p.Ring);
            elevations[row] = MathF.Atan2(p.Z, MathF.Sqrt(p.X * p.X + p.Y * p.Y)) * 180f / MathF.PI;
        }
        // Elevation order numbers the lowest beam 0, while row order starts at the top. The VLP-16
        // fires -15°, 1°, -13°, yet its rows must run -15°, -13° and so on, so Fill has to sort
        // the channels.
        bool lowestFirst = profile.RingOrder == RingOrder.Elevation;
        Assert.Equal(name.StartsWith("OS1", StringComparison.Ordinal) ? RingOrder.Row : RingOrder.Elevation, profile.RingOrder);
        for (int row = 1; row < elevations.Length; row++)
            Assert.True(lowestFirst ? elevations[row] > elevations[row - 1] : elevations[row] < elevations[row - 1],
                $"{name}: row {row} at {elevations[row]}°, row {row - 1} at {elevations[row - 1]}°");
    }

    [Fact]
    public void VelodyneFiringsWithinAColumnSeeTheHeadTurnedByTheirOffset()
    {
        var profile = SensorProfiles.Vlp16;
        var rig = SensorRig.Build(profile, s => SensorRig.AddRoom(s, 30f));
        rig.Revolutions(1);
        const int column = 100;
        // One column is a run of neighbouring slots here, one for each channel in firing order.
        var slots = rig.Sensor.LastRevolution.Slice(column * profile.Channels, profile.Channels);
        for (int c = 0; c < profile.Channels; c++)
        {
            // The head keeps turning while a column fires. At 10 Hz it turns 3600° a second, so
            // the last laser, 34.56 µs late, looks about 0.124° further round than the first.
            double expected = profile.ColumnAzimuth(column) + 360.0 * profile.RotationHz * profile.FiringOffsets[c];
            Assert.Equal(expected, slots[c].Azimuth, 4);
            // The point itself lies at that azimuth, not the column's.
            var s = slots[c].SensorPosition;
            // In the sensor's frame Z is ahead and X to the right, so the azimuth is atan2(X, Z).
            Assert.Equal(expected, Math.Atan2(s.X, s.Z) * 180.0 / Math.PI, 3);
        }
        Assert.InRange(slots[15].Azimuth - slots[0].Azimuth, 0.12f, 0.13f);
    }

    [Theory]
    [InlineData("OS1-64")]
    [InlineData("OS1-128")]
    public void OusterBeamsCarryTheGenOneAzimuthStagger(string name)
    {
        var profile = SensorProfiles.Find(name)!;
        var rig = SensorRig.Build(profile, s => SensorRig.AddRoom(s, 30f));
        rig.Revolutions(1);
        var column = rig.Sensor.LastRevolution.Slice(0, profile.Channels);
        // Column 0 points straight ahead, so its azimuths are the beam offsets themselves.
        // Negative offsets are wrapped into 0 to 360, so -1.055° reads 358.945°, and the pattern
        // repeats after four channels.
        float[] stagger = [3.164f, 1.055f, 360f - 1.055f, 360f - 3.164f];
        for (int c = 0; c < profile.Channels; c++) Assert.Equal(stagger[c % 4], column[c].Azimuth, 3);
    }

    /// <summary>
    /// The rows at 35 m and 45 m lie on either side of the 42 m reach of a 10 % surface, and the 45
    /// m row at 80 % shows that distance alone is not what hides it.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 100f, 0.9, 1.0)]
    [InlineData(0.8f, 45f, 1.0, 1.0)]
    [InlineData(0.1f, 35f, 0.9, 1.0)]
    [InlineData(0.1f, 45f, 0.0, 0.0)]
    [InlineData(0.1f, 60f, 0.0, 0.0)]
    public void DarkSurfacesAreSeenLessFarAsTheDatasheetStates(float reflectivity, float distance, double least, double most)
    {
        // 120 m at 80 %: 10 % reach √(0.1 / 0.8) × 120 m = 42 m.
        var profile = new SensorProfile("reach", [0f], 720, 10f, 0.8f, 120f, 0.03f) { DetectionReflectivity = 0.8f };
        var wall = SensorRig.Surface(Color.White, reflectivity);
        var rig = SensorRig.Build(profile, s => SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, distance + 0.5f), new Vector3(40f, 10f, 1f), wall));
        rig.Revolutions(3);
        int fired = 0, returned = 0;
        foreach (var p in rig.Sensor.LastRevolution)
        {
            // Keeps rays within 5° of straight ahead, about 21 of the 720. The wall is 20 m to
            // each side, which at 100 m still spans about 11°, so a ray counted as missing did aim
            // at it.
            if (p.Azimuth is > 5f and < 355f) continue;
            fired++;
            if (p.Hit) returned++;
        }
        double share = (double)returned / fired;
        Assert.InRange(share, least, most);
    }

    [Fact]
    public void RangeNoiseGrowsAsTheEchoNearsTheThreshold()
    {
        var profile = new SensorProfile("noise", [0f], 3600, 10f, 0.8f, 120f, 0.03f) { DetectionReflectivity = 0.8f };
        // Returns the spread of the measured distance in metres. It uses Z and not the range,
        // because Z is the same all along a flat wall, while the range grows to the sides and
        // would add to the spread.
        double Sigma(float distance, float reflectivity)
        {
            var rig = SensorRig.Build(profile, s => SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, distance + 0.5f), new Vector3(400f, 10f, 1f),
                SensorRig.Surface(Color.White, reflectivity)));
            rig.Revolutions(1);
            // Misses are dropped because they carry no measured point. The 40° window leaves about
            // 400 rays at 0.1° steps.
            var errors = rig.Sensor.LastRevolution.ToArray().Where(p => p.Hit && p.Azimuth is < 20f or > 340f)
                .Select(p => p.SensorPosition.Z - distance).ToArray();
            double mean = errors.Average();
            return Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Length);
        }
        // The reach is 120 m at 80 % and about 42 m at 10 %, so the first wall is far inside it
        // and the second, at 40 m, just short of it.
        double strong = Sigma(10f, 0.8f), weak = Sigma(40f, 0.1f);
        Assert.InRange(strong, 0.025, 0.045);
        Assert.True(weak > 2 * strong, $"σ {weak:0.000} m near the threshold, {strong:0.000} m well above it");
    }

    /// <summary>
    /// The sensor sits at the origin with no range noise, so ranges can be compared closely. The
    /// box covers x from -5 to 0 with its face at 10 m, and the beam needs a divergence for its
    /// footprint to fall on both sides of that edge.
    /// </summary>
    private static SensorRig Edge(ReturnMode mode) =>
        SensorRig.Build(new SensorProfile("edge", [0f], 1024, 10f, 0.3f, 120f, 0f) { BeamDivergence = 0.5f, ReturnMode = mode }, s =>
        {
            // A box whose right edge is the line straight ahead, the wall 10 m behind it.
            SensorRig.AddBox(s, "Car", new Vector3(-2.5f, 0f, 10.5f), new Vector3(5f, 4f, 1f));
            SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, 20.5f), new Vector3(60f, 10f, 1f));
        });

    [Fact]
    public void AtAnEdgeDualGivesBothTheNearAndTheFarReturnAndOnAFlatWallOne()
    {
        var rig = Edge(ReturnMode.Dual);
        rig.Revolutions(1);
        var first = rig.Sensor.LastRevolution;
        var second = rig.Sensor.LastRevolutionSecond;
        // Straight ahead: half the footprint on the box, half on the wall.
        Assert.True(first[0].Hit && second[0].Hit);
        Assert.Equal(10f, first[0].Range, 0.05f);
        Assert.Equal(20f, second[0].Range, 0.05f);
        // The return number says which of the two echoes a point is, counted from 0.
        Assert.Equal((0, 1), (first[0].Return, second[0].Return));
        // 10° right of it, only the wall.
        int flat = 1024 * 10 / 360;
        Assert.True(first[flat].Hit);
        Assert.False(second[flat].Hit);
        // Returns count both echoes of a ray, points only the first.
        Assert.True(rig.Sensor.ReturnsLastRevolution > rig.Sensor.PointsLastRevolution);

        // The organized cloud holds the second returns as rows of their own after the first.
        var cloud = PointCloudData.OrganizedGrid(new CloudPoint[2 * 1024], 1024, 2, CloudFields.Sensor | CloudFields.Return);
        RevolutionCloud.Fill(cloud, first, second, rig.Sensor.LastRevolutionStartPose, CloudFrame.Sensor);
        Assert.Equal(1, cloud.Points[1024].Return);
        Assert.Equal(20f, cloud.Points[1024].X, 0.05f);
    }

    /// <summary>
    /// Both modes look at the same edge. The near half of the footprint gives the stronger echo, so
    /// Strongest keeps 10 m and Last keeps 20 m.
    /// </summary>
    [Theory]
    [InlineData(ReturnMode.Strongest, 10f)]
    [InlineData(ReturnMode.Last, 20f)]
    public void AtAnEdgeASingleReturnModeKeepsItsOne(ReturnMode mode, float range)
    {
        var rig = Edge(mode);
        rig.Revolutions(1);
        Assert.Equal(range, rig.Sensor.LastRevolution[0].Range, 0.05f);
        // With one return per ray the second span has no entries at all, rather than entries
        // marked as misses.
        Assert.True(rig.Sensor.LastRevolutionSecond.IsEmpty);
    }

    [Fact]
    public void GlassGivesAWeakEchoAndTheBeamGoesOnToWhatIsBehind()
    {
        // The glass has the higher reflectivity, 0.9 against 0.5 for the shop, so its weaker echo
        // must come from the transmissive property.
        var glass = SensorRig.Surface(Color.White, 0.9f);
        glass.SetFloat(SurfaceReflectivity.TransmissiveProperty, 1f);
        var profile = new SensorProfile("glass", [0f], 360, 10f, 0.3f, 120f, 0f) { ReturnMode = ReturnMode.Dual, DetectionReflectivity = 0.8f };
        var rig = SensorRig.Build(profile, s =>
        {
            SensorRig.AddBox(s, "Window", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.02f), glass);
            SensorRig.AddBox(s, "Shop", new Vector3(0f, 0f, 15.5f), new Vector3(30f, 10f, 1f), SensorRig.Surface(Color.White, 0.5f));
        });
        rig.Revolutions(1);
        var first = rig.Sensor.LastRevolution[0];
        var second = rig.Sensor.LastRevolutionSecond[0];
        // The first return is the stronger one, not the nearer one: the shop at 15 m comes before
        // the window at 5 m.
        Assert.Equal(15f, first.Range, 0.05f);
        Assert.Equal(5f, second.Range, 0.05f);
        Assert.True(second.Intensity < first.Intensity, $"glass {second.Intensity}, behind it {first.Intensity}");
    }

    [Fact]
    public void TheFirstRevolutionStartsWhereTheSensorStoodAndEachNextOneRevolutionOfTravelOn()
    {
        var runner = new HeadlessRunner(1);
        SpinningLidar lidar = null!;
        var start = new Vector3(0f, 2f, 0f);
        runner.Load("Drive", scene =>
        {
            SensorRig.AddRoom(scene, 60f);
            var o = scene.CreateObject("Vehicle");
            var follower = o.AddComponent<PathFollower>();
            // The object itself is created without a position, so the first waypoint has to place
            // it before the sensor records its start pose.
            follower.waypoints = [start, start + new Vector3(0f, 0f, 50f)];
            follower.speed = 8f;
            lidar = o.AddComponent<SpinningLidar>();
            lidar.SetProfile(SensorProfiles.Vlp16);
        });
        while (lidar.LastRevolutionIndex < 0) runner.StepFixed(1);
        // The index is below zero until a revolution completes. Stepping one tick at a time stops
        // at the first completed one, before the next replaces its pose.
        Assert.Equal(start, lidar.LastRevolutionStartPose.Position);
        while (lidar.LastRevolutionIndex < 1) runner.StepFixed(1);
        // One revolution at 10 Hz takes 0.1 s, and 0.1 s at 8 m/s is 0.8 m.
        Assert.Equal(0.8f, lidar.LastRevolutionStartPose.Position.Z - start.Z, 1e-4f);
    }

    /// <summary>
    /// Parts of a suffix are split at the colon and may come in either order. For a rate alone, the
    /// columns follow from a fixed number per second: the VLP-16 has 1800 × 10 = 18000, so 20 Hz
    /// leaves 900, and the HDL-32E has 21700, so 5 Hz gives 4340.
    /// </summary>
    [Theory]
    [InlineData("OS1-64", "2048x20", 2048, 20f, ReturnMode.Strongest)]
    [InlineData("OS1-128", "512x10:dual", 512, 10f, ReturnMode.Dual)]
    [InlineData("VLP-16", "20Hz", 900, 20f, ReturnMode.Strongest)]
    [InlineData("HDL-32E", "last:5Hz", 4340, 5f, ReturnMode.Last)]
    public void ModesChooseColumnsRateAndReturns(string name, string suffix, int columns, float hz, ReturnMode mode)
    {
        var run = SensorModes.Apply(SensorProfiles.Find(name)!, suffix.Split(':'), out string? error);
        Assert.Null(error);
        Assert.Equal((columns, hz, mode, name), (run!.Columns, run.RotationHz, run.ReturnMode, run.Name));
        // A field that no mode touches must survive the copy.
        Assert.Equal(SensorProfiles.Find(name)!.BeamDivergence, run.BeamDivergence);
    }

    [Theory]
    [InlineData("OS1-64", "4096x10", "512x10, 1024x10, 2048x10, 512x20, 1024x20, 2048x20")]
    [InlineData("VLP-16", "1024x10", "5Hz, 6Hz, 7Hz")]
    [InlineData("VLP-16", "21Hz", "19Hz, 20Hz")]
    public void AModeTheUnitDoesNotOfferIsRefusedNamingTheOnesItDoes(string name, string suffix, string offered)
    {
        // A refusal comes back as null with a message, not as an exception.
        Assert.Null(SensorModes.Apply(SensorProfiles.Find(name)!, [suffix], out string? error));
        Assert.Contains($"offers no mode '{suffix}'", error);
        Assert.Contains(offered, error);
    }

    [Fact]
    public void JsonProfilesSayRingOrderReturnsDivergenceAndReach()
    {
        var p = SensorProfileFile.Parse("""
            { "elevations": [ -1, 1, 0 ], "columns": 360, "rotationHz": 10, "maxRange": 80,
              "ringOrder": "elevation", "returnMode": "dual", "beamDivergence": 0.2,
              "detectionReflectivity": 0.1, "precisionAzimuth": true }
            """, "mine.json");
        Assert.Equal((RingOrder.Elevation, ReturnMode.Dual, 0.2f, 0.1f, true), (p.RingOrder, p.ReturnMode, p.BeamDivergence, p.DetectionReflectivity, p.PrecisionAzimuth));
        // Rings are given for each channel in file order: of -1, 1 and 0 the lowest is ring 0, the
        // highest ring 2 and the middle one ring 1.
        Assert.Equal([0, 2, 1], p.Rings());
        var error = Assert.Throws<SensorProfileException>(() => SensorProfileFile.Parse(
            """{ "uniform": { "top": 1, "bottom": -1, "count": 2 }, "columns": 360, "rotationHz": 10, "maxRange": 80, "ringOrder": "sideways" }""", "bad.json"));
        Assert.Contains("ringOrder", error.Message);
    }
}
