/*
 * Checks the spinning lidar's timing, geometry, noise, intensity and determinism by stepping a rig
 * and reading the last completed revolution. Points are laid out column by column with one entry
 * per channel, so a point's index is column × channels + ring. Expected values are worked out from
 * the scene's geometry and the profile instead of being read back from the sensor. Each test
 * builds its own rig, so no state passes between tests.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Sensors;

namespace Scanstage.Tests.Sensors;

public class SpinningLidarTests
{
    [Fact]
    public void EachStepCastsTheColumnsWhoseFiringTimeFallsInIt()
    {
        // 1,024 columns at 10 Hz: a column every 1/10,240 s, so a 0.02 s step holds columns 0 … 204.
        var rig = SensorRig.Build(SensorProfiles.Os1x64);

        rig.Runner.StepFixed(1);
        Assert.Equal(205, rig.Sensor.ColumnsWritten);
        Assert.Equal(205 * 64, rig.Sensor.RaysCast);
        Assert.False(rig.Sensor.HasRevolution);

        // Five steps make 0.1 s, one full turn at 10 Hz, so all 1,024 columns are in and the first
        // revolution, index 0, is complete. The rate follows: 1,024 × 64 × 10 = 655,360 rays per
        // second.
        rig.Runner.StepFixed(4);
        Assert.Equal(1024, rig.Sensor.ColumnsWritten);
        Assert.Equal(0, rig.Sensor.LastRevolutionIndex);
        Assert.Equal(1024 * 64, rig.Sensor.RaysCast);
        Assert.Equal(655360, rig.Sensor.RaysPerSecond, 0);
    }

    [Fact]
    public void StaggeredChannelsCarryTheirOwnFiringTimeAndTheColumnsAzimuth()
    {
        var profile = SensorRig.Flat(columns: 100, elevations: new[] { 0f, 10f }, firingOffsets: new[] { 0f, 5e-4f });
        var rig = SensorRig.Build(profile, s => SensorRig.AddRoom(s));

        // Column 1 starts at 1 ms; channel 1 fires 0.5 ms later.
        rig.Runner.Loop.Time.FixedDeltaTime = 0.0012f;
        // The 1.2 ms step ends between column 1's two firings, at 1.0 and 1.5 ms. Only column 0
        // has fired on both channels, so a column counts as written once its last channel has
        // fired.
        rig.Runner.StepFixed(1);
        Assert.Equal(1, rig.Sensor.ColumnsWritten);
        rig.Runner.Loop.Time.FixedDeltaTime = 0.02f;
        rig.Revolutions(1);

        var rev = rig.Sensor.LastRevolution;
        // Column 37, channel 1 is index 75. Its azimuth is 37 × 3.6° = 133.2° with no shift for
        // the late firing, while its time is 37 ms plus the 0.5 ms offset.
        var p = rev[37 * 2 + 1];
        Assert.Equal(1, p.Ring);
        Assert.Equal(37 * 3.6f, p.Azimuth, 3);
        Assert.Equal(0.037f + 5e-4f, p.Time, 6);
        Assert.True(p.Hit);
    }

    [Fact]
    public void LevelRayFindsTheWallsExactRangeAndAMissGivesNoPoint()
    {
        // With 360 columns, a column number is also its azimuth in degrees. The wall is centred at
        // 10 m and 1 m thick, so its near face is at 9.5 m.
        var profile = SensorRig.Flat(columns: 360, elevations: new[] { 0f, 60f });
        var rig = SensorRig.Build(profile, s => SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, 10f), new Vector3(60f, 4f, 1f)),
            position: new Vector3(0f, 1f, 0f));

        rig.Revolutions(1);
        var rev = rig.Sensor.LastRevolution;

        var ahead = rev[0];
        Assert.True(ahead.Hit);
        Assert.Equal(9.5f, ahead.Range, 4);
        // The world position includes the sensor's 1 m height; the sensor position is measured
        // from the sensor itself.
        Assert.Equal(new Vector3(0f, 1f, 9.5f), ahead.WorldPosition);
        Assert.Equal(new Vector3(0f, 0f, 9.5f), ahead.SensorPosition);
        // 30° to the right: the face is 9.5 / cos 30° away.
        var right = rev[30 * 2];
        Assert.Equal(9.5f / MathF.Cos(30f * Euler.Deg2Rad), right.Range, 3);
        Assert.Equal(9.5f * MathF.Tan(30f * Euler.Deg2Rad), right.WorldPosition.X, 3);

        // 60° up clears the 2 m high wall; behind the sensor there is nothing.
        foreach (var miss in new[] { rev[1], rev[180 * 2] })
        {
            // A miss still occupies its slot, with zeroed position and range, so indexing by
            // column and ring holds whatever the rays hit.
            Assert.False(miss.Hit);
            Assert.Equal(Vector3.Zero, miss.WorldPosition);
            Assert.Equal(0f, miss.Range);
        }
        Assert.Equal(rev.ToArray().Count(p => p.Hit), rig.Sensor.PointsLastRevolution);
    }

    [Fact]
    public void RangeNoiseIsGaussianWithTheProfilesSigmaAlongTheRay()
    {
        const float sigma = 0.05f;
        var profile = SensorRig.Flat(columns: 16384, noise: sigma);
        var rig = SensorRig.Build(profile, s => SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, 10f), new Vector3(60f, 4f, 1f)));

        rig.Revolutions(1);
        var rev = rig.Sensor.LastRevolution;

        double sum = 0, sumSq = 0;
        int n = 0;
        for (int j = 0; j < 16384; j++)
        {
            double az = 2 * Math.PI * j / 16384;
            // Keeps rays within about 45.6° of straight ahead. They meet the face less than 10 m
            // to the side, well inside the 60 m wall, so each must hit; about 4,148 of the 16,384
            // columns qualify.
            if (Math.Cos(az) < 0.7) continue;
            var p = rev[j];
            Assert.True(p.Hit);
            // Subtracting the true slant range, 9.5 / cos, leaves only the noise.
            double error = p.Range - 9.5 / Math.Cos(az);
            // Noise moves the point along the ray, never off it.
            Assert.Equal(p.Range, p.SensorPosition.Length(), 3);
            sum += error;
            sumSq += error * error;
            n++;
        }
        double mean = sum / n, sd = Math.Sqrt(sumSq / n - mean * mean);
        Assert.True(n > 4000);
        // The allowed mean is four standard errors either way: 4 × 0.05 / √4148, or about 3 mm.
        // The spread may differ from sigma by 5 %.
        Assert.InRange(mean, -4 * sigma / Math.Sqrt(n), 4 * sigma / Math.Sqrt(n));
        Assert.InRange(sd, sigma * 0.95, sigma * 1.05);
    }

    [Fact]
    public void DropoutLosesThatShareOfReturns()
    {
        // 2,000 columns by 20 channels give 40,000 rays. The closed room leaves no natural misses,
        // so a missing return can only come from dropout.
        var rig = SensorRig.Build(SensorRig.Flat(columns: 2000, elevations: SensorProfile.Uniform(40f, -40f, 20), dropout: 0.25f),
            s => SensorRig.AddRoom(s));

        rig.Revolutions(1);

        Assert.Equal(0.75, rig.Sensor.PointsLastRevolution / 40000.0, 2);
        Assert.Equal(0.75, rig.Sensor.HitFraction, 2);
    }

    /// <summary>
    /// Diffuse rows follow 100 × reflectivity × cos × e^(-alpha × range): the third gives 100 ×
    /// e^-1 = 36.8, rounded to 37. Retro-reflective rows start at 101, just above the diffuse
    /// maximum, and add up to 154: reflectivity 0.5 gives 101 + 77 = 178.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f, 10f, 0f, false, 80)]
    [InlineData(0.8f, 0.5f, 10f, 0f, false, 40)]
    [InlineData(1f, 1f, 100f, 0.01f, false, 37)]
    [InlineData(0f, 1f, 5f, 0f, false, 0)]
    [InlineData(1f, 1f, 0f, 0f, true, 255)]
    [InlineData(0f, 1f, 0f, 0f, true, 101)]
    [InlineData(0.5f, 1f, 0f, 0f, true, 178)]
    public void IntensityFallsWithIncidenceAndDistanceAndRetroReflectorsOutshineDiffuse(
        float reflectivity, float cos, float range, float alpha, bool retro, int expected) =>
        Assert.Equal(expected, LidarIntensity.Of(reflectivity, cos, range, alpha, retro));

    [Fact]
    public void IntensityComesFromTheHitSurfacesMaterial()
    {
        // The three near faces are 10 m away at azimuths 0°, 90° and 180°, so they share one
        // distance fade and differ only by material.
        var profile = SensorRig.Flat(columns: 360, attenuation: 0.01f);
        var rig = SensorRig.Build(profile, s =>
        {
            SensorRig.AddBox(s, "Painted", new Vector3(0f, 0f, 10.5f), new Vector3(4f, 4f, 1f), SensorRig.Surface(Color.Gray, reflectivity: 0.8f));
            SensorRig.AddBox(s, "Sign", new Vector3(10.5f, 0f, 0f), new Vector3(1f, 4f, 4f), SensorRig.Surface(Color.White, reflectivity: 0.8f, retro: true));
            SensorRig.AddBox(s, "Green", new Vector3(0f, 0f, -10.5f), new Vector3(4f, 4f, 1f), SensorRig.Surface(new Color(0f, 1f, 0f)));
        });

        rig.Revolutions(1);
        var rev = rig.Sensor.LastRevolution;

        // About 0.905, which turns the painted box's 80 into 72 and the sign's 101 + 123.2 into
        // 212.
        float fade = MathF.Exp(-0.01f * 10f);
        Assert.Equal(LidarIntensity.Of(0.8f, 1f, 10f, 0.01f, false), rev[0].Intensity);
        Assert.Equal((int)MathF.Round(80f * fade), rev[0].Intensity);
        // 10° off the normal reads a little darker.
        Assert.Equal((int)MathF.Round(80f * fade * MathF.Cos(10f * Euler.Deg2Rad)), rev[10].Intensity, 1f);
        Assert.Equal(101 + (int)MathF.Round(154f * 0.8f * fade), rev[90].Intensity);
        // No reflectivity set: the luminance of its colour.
        Assert.Equal((int)MathF.Round(71.52f * fade), rev[180].Intensity);
    }

    [Fact]
    public void MovingSensorSkewsAWallBySpeedTimesTime()
    {
        const float speed = 10f;
        var profile = SensorRig.Flat(columns: 720, elevations: new[] { 0f });
        var rig = SensorRig.Build(profile, s => SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, 10.5f), new Vector3(200f, 4f, 1f)));

        // Sideways along the wall; the pose is set where the sensor is at the end of each step.
        while (rig.Sensor.LastRevolutionIndex < 1)
        {
            // The pose must be set before the step that uses it, hence the + 1: ahead of the first
            // 0.02 s step the sensor is put at 0.2 m, where it would be when that step ends.
            float end = (rig.Runner.Loop.Time.FixedStepCount + 1) * rig.Runner.Loop.Time.FixedDeltaTime;
            rig.Sensor.Transform.Position = new Vector3(speed * end, 0f, 0f);
            rig.Runner.StepFixed(1);
        }

        var start = rig.Sensor.LastRevolutionStartPose;
        // Revolution 1 begins at 0.1 s, when the sensor has travelled 1 m.
        Assert.Equal(speed * 0.1f, start.Position.X, 3);
        int checkedPoints = 0;
        foreach (var p in rig.Sensor.LastRevolution)
        {
            if (!p.Hit) continue;
            // Every return lies on the wall face, in the world …
            Assert.Equal(10f, p.WorldPosition.Z, 1e-3f);
            // … but unprojected from the revolution's start pose it lies speed × time behind.
            var naive = start.Position + p.SensorPosition;
            // A point fired 0.05 s into the revolution was measured from 0.5 m further along, so
            // adding its sensor position to the start pose lands 0.5 m short in X.
            Assert.Equal(-speed * p.Time, naive.X - p.WorldPosition.X, 1e-3f);
            checkedPoints++;
        }
        // Guards against a loop that skips everything. The 100 m range limit admits rays to about
        // 84° either side, some 337 of the 720 columns.
        Assert.True(checkedPoints > 300, $"{checkedPoints} returns");
    }

    [Fact]
    public void SameSeedGivesIdenticalPointsOnAnyThreadCountAndAnotherSeedDoesNot()
    {
        // Noise and dropout are both on, so the hash depends on the random draws as well as the
        // geometry.
        var profile = new SensorProfile("noisy", SensorProfile.Uniform(30f, -30f, 32), 1200, 10f, 0.3f, 60f, 0.03f, 0.1f, 0.002f);
        ulong Hash(int seed, int threads)
        {
            var rig = SensorRig.Build(profile, s =>
            {
                SensorRig.AddRoom(s, 15f);
                SensorRig.AddBox(s, "Crate", new Vector3(3f, -1f, 4f), new Vector3(2f));
            }, seed: seed, threads: threads);
            rig.Revolutions(2);
            return rig.Sensor.LastRevolutionHash();
        }

        ulong serial = Hash(7, 1);
        Assert.Equal(serial, Hash(7, 4));
        Assert.Equal(serial, Hash(7, 8));
        // A different seed must change the hash; otherwise the equalities above would prove
        // nothing about the noise.
        Assert.NotEqual(serial, Hash(8, 4));
    }

    [Fact]
    public void StepLongerThanARevolutionCastsEveryRayOnceAsShortStepsWould()
    {
        var profile = new SensorProfile("noisy", SensorProfile.Uniform(30f, -30f, 16), 600, 10f, 0.3f, 60f, 0.03f, 0.1f, 0.002f);
        SensorRig Rig() => SensorRig.Build(profile, s => SensorRig.AddRoom(s, 15f), threads: 4);

        var longSteps = Rig();
        // A 0.25 s step spans two and a half revolutions, so two steps finish exactly five and
        // also split one revolution between them.
        longSteps.Runner.Loop.Time.FixedDeltaTime = 0.25f;
        longSteps.Runner.StepFixed(2);
        Assert.Equal(5 * 600 * 16, longSteps.Sensor.RaysCast);
        Assert.Equal(4, longSteps.Sensor.LastRevolutionIndex);

        var shortSteps = Rig();
        shortSteps.Revolutions(5);
        Assert.Equal(4, shortSteps.Sensor.LastRevolutionIndex);
        // Both rigs end on revolution 4 with noise and dropout active, so equal hashes show that
        // the draws don't depend on how time was cut into steps.
        Assert.Equal(shortSteps.Sensor.LastRevolutionHash(), longSteps.Sensor.LastRevolutionHash());
    }

    [Fact]
    public void WarmStepsAllocateNothingAndPausedStepsCastNothingUntilStepped()
    {
        var rig = SensorRig.Build(SensorProfiles.Os1x64, s => SensorRig.AddRoom(s, 30f), threads: 4);
        // Runs the sensor past its first uses before allocation is measured.
        rig.Revolutions(2);
        rig.Runner.StepFixed(10);
        Assert.Equal(0, rig.Sensor.AllocatedBytesPerStep);

        rig.Sensor.Paused = true;
        long cast = rig.Sensor.RaysCast;
        rig.Runner.StepFixed(5);
        Assert.Equal(cast, rig.Sensor.RaysCast);
        rig.Sensor.StepOnce();
        rig.Runner.StepFixed(3);
        // Of the three steps only the one granted by StepOnce casts. At 204.8 columns per step
        // that is 204 or 205 columns, hence a tolerance of one column's 64 rays.
        Assert.Equal(cast + 205 * 64, rig.Sensor.RaysCast, 64 * 1.0);
    }

    [Fact]
    public void ReportHasOneEntryPerSensor()
    {
        var rig = SensorRig.Build(SensorProfiles.Vlp16, s => SensorRig.AddRoom(s));
        var second = rig.Scene.CreateObject("Rear").AddComponent<SpinningLidar>();
        second.SetProfile(SensorProfiles.Os1x64);
        rig.Revolutions(1);

        // Two sensors share a single stats component, which writes one section per sensor, keyed
        // by its object's name.
        var stats = Assert.Single(rig.Scene.FindComponents<SensorStats>());
        var section = new Dictionary<string, object>();
        stats.WriteStats(section);

        Assert.Equal(new[] { "Lidar", "Rear" }, section.Keys.Order().ToArray());
        var lidar = (IDictionary<string, object>)section["Lidar"];
        Assert.Equal("VLP-16", lidar["profile"]);
        Assert.Equal(16, lidar["channels"]);
        Assert.Equal(28800, lidar["pointsLastRevolution"]);
        Assert.Matches("^[0-9a-f]{16}$", (string)lidar["lastRevolutionHash"]);
        Assert.Contains("p95", ((IDictionary<string, object>)lidar["castMs"]).Keys);
    }
}
