/*
 * Checks the Scanner: the fan of its beams, its turn per fixed step, the keys its sweeps are filed
 * under and the points they hold. Most tests build a LidarRig, advance it with StepFixed and read
 * lidarDataDict. A step turns the scanner before filing the sweep, so at 5° per step the first key
 * comes from yaw 5, not 0. A beam that meets nothing is filed as the world origin, which is why
 * empty scenes read back zero vectors.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Lidar;
using Scanstage.Testing;

namespace Scanstage.Tests.Lidar;

public class ScannerTests
{
    [Theory]
    [InlineData(0, -5.0f)]
    [InlineData(10, 0.0f)]
    [InlineData(149, 69.5f)]
    public void BeamsFanOutFromTheScannerWithHalfDegreeTilts(int channel, float tilt)
    {
        var rig = LidarRig.Build(position: new Vector3(1f, 2f, 3f), withCloud: false);

        Assert.Equal(Scanner.laserChannels, rig.Scanner.Transform.ChildCount);
        var beam = rig.Beam(channel);
        Assert.NotNull(beam.SceneObject.GetComponent<LaserLine>());
        // The tilt is half the channel number minus 5: channel 10 is level and channel 149 looks
        // 74.5 − 5 = 69.5° down.
        Approx.SameRotation(Euler.ToQuaternion(tilt, 0f, 0f), beam.Rotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), beam.Position);
        // Positive tilt looks below the horizontal.
        Assert.Equal(-MathF.Sin(tilt * Euler.Deg2Rad), beam.Forward.Y, 4);
    }

    [Fact]
    public void ScannerRotatedAtCreationStillStartsBeamsFromTheirTiltAloneThenTurnsThem()
    {
        var start = Euler.ToQuaternion(0f, 90f, 20f);
        var rig = LidarRig.Build(rotation: start, withCloud: false);
        var beamStart = rig.Beam(30).Rotation;
        // Channel 30 tilts 30 × 0.5 − 5 = 10°. The scanner's own starting rotation does not enter
        // into it.
        Approx.SameRotation(Euler.ToQuaternion(10f, 0f, 0f), beamStart);

        rig.Runner.StepFixed(1);

        // The world rotation that leads from the start pose to the present one. Multiplied on the
        // left, it carries the beam along with the scanner without adding the start pose itself.
        var turn = rig.Scanner.Transform.Rotation * Quaternion.Inverse(start);
        Approx.SameRotation(turn * beamStart, rig.Beam(30).Rotation);
        // The 5° are multiplied on the right, so the scanner turns about its own tilted up axis,
        // not the world's.
        Approx.SameRotation(start * Euler.ToQuaternion(0f, 5f, 0f), rig.Scanner.Transform.Rotation);
    }

    /// <summary>
    /// The yaw is cut to a whole number and an odd result goes up by one: 2.9 gives 2, 3.0 gives 4.
    /// Yaw 359.2 gives 360, a key apart from 0, so the even keys run from 0 to 360 and number 181.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.9f, 2)]
    [InlineData(3.0f, 4)]
    [InlineData(358.7f, 358)]
    [InlineData(359.2f, 360)]
    public void YawIsFiledUnderAnEvenKey(float yaw, int key) => Assert.Equal(key, Scanner.AngleKey(yaw));

    [Theory]
    [InlineData(5f, 5f, 1500)]
    [InlineData(10f, 10f, 750)]
    [InlineData(50f, 50f, 150)]
    [InlineData(1f, 1f, 7500)]
    public void RateSetsTheTurnPerStepAndTheStoreHoldsEveryKey(float rate, float scanArea, int rateCount)
    {
        var rig = LidarRig.Build(rate, withCloud: false);

        Assert.Equal(scanArea, rig.Scanner.ScanArea);
        // The rate's own count is 7500 divided by the scan area, for example 7500 / 5 = 1500.
        Assert.Equal(rateCount, Scanner.RateStoreCount(rig.Scanner.ScanArea));
        Assert.Equal(Scanner.laserChannels / 0.02f, rig.Scanner.ScansPerSecond);
        // Sized for all 181 even keys, whatever the rate's own count.
        Assert.Equal(181 * 150, rig.Scanner.lidarDataDict.size);
        Assert.Equal(0, rig.Scanner.lidarDataDict.KeyCount);
    }

    [Fact]
    public void StoreKeepsTheRatesCountWhereThatIsLarger()
    {
        // A 1 ms step turns 0.25° per step: 200 sweeps per turn, more than the 181 keys.
        var rig = LidarRig.Build(5f, withCloud: false, fixedStep: 0.001f);

        Assert.Equal(0.25f, rig.Scanner.ScanArea);
        // 7500 / 0.25 = 30000 exceeds the 181 × 150 = 27150 points for all even keys, so the
        // larger number wins.
        Assert.Equal(30000, rig.Scanner.lidarDataDict.size);
    }

    [Fact]
    public void FullTurnAtTheSlowestRateFilesSeventyTwoKeys()
    {
        var rig = LidarRig.Build(5f, withCloud: false);

        rig.Runner.StepFixed(1);
        // First step: yaw 5 → key 6.
        Assert.Equal(Vector3.Zero, rig.Scanner.lidarDataDict.readPoint(6, 0));
        rig.Runner.StepFixed(71);

        // 360 / 5 = 72 steps, and yaws 5° apart never share an even key.
        Assert.Equal(72, rig.Scanner.lidarDataDict.KeyCount);
        Assert.Equal(72, rig.Scanner.Sweeps);
        var yaw = Euler.FromQuaternion(rig.Scanner.Transform.LocalRotation).Y;
        // Rounding may leave the yaw just short of 360 instead of just past 0, so both ends are
        // accepted.
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"a turn should bring the yaw back to 0, got {yaw}");
    }

    [Fact]
    public void FirstSweepsAtTheSlowestRateFileUnderSixTenSixteenTwenty()
    {
        var rig = LidarRig.Build(5f, withCloud: false);

        rig.Runner.StepFixed(4);

        var store = rig.Scanner.lidarDataDict;
        Assert.Equal(4, store.KeyCount);
        // Yaw 5, 10, 15, 20: odd truncations go up, even ones stay.
        foreach (int key in new[] { 6, 10, 16, 20 })
            Assert.Equal(Vector3.Zero, store.readPoint(key, Scanner.laserChannels - 1));
    }

    [Fact]
    public void NothingInReachGivesSweepsOfWorldOrigins()
    {
        var rig = LidarRig.Build(10f, position: new Vector3(0f, 1f, 0f), withCloud: false,
            props: scene => LidarRig.AddBox(scene, "Far Wall", new Vector3(0f, 0f, 30f), new Vector3(40f, 40f, 1f)));

        rig.Runner.StepFixed(3);

        // readPoint throws on a key that was never filed, so reading zeros also proves that these
        // sweeps exist.
        foreach (int key in new[] { 10, 20, 30 })
            for (int c = 0; c < Scanner.laserChannels; c++)
                Assert.Equal(Vector3.Zero, rig.Scanner.lidarDataDict.readPoint(key, c));
        Assert.Throws<IndexOutOfRangeException>(() => rig.Scanner.lidarDataDict.readPoint(10, Scanner.laserChannels));
    }

    [Fact]
    public void BeamsStopOnCollidersWithinTenUnits()
    {
        // A wall whose near face is 4.5 units ahead; at 10° per step the first sweep looks 10° right.
        var rig = LidarRig.Build(10f, position: new Vector3(0f, 1f, 0f), withCloud: false,
            props: scene => LidarRig.AddBox(scene, "Wall", new Vector3(0f, 0f, 5f), new Vector3(40f, 40f, 1f)));

        rig.Runner.StepFixed(1);
        var store = rig.Scanner.lidarDataDict;

        var level = store.readPoint(10, 10);
        // Channel 10 is level, so its point keeps the scanner's height of 1. At 10° to the right
        // it meets the wall at X = 4.5 × tan 10°, about 0.793.
        Assert.Equal(4.5f, level.Z, 3);
        Assert.Equal(1f, level.Y, 3);
        Assert.Equal(4.5f * MathF.Tan(10f * Euler.Deg2Rad), level.X, 3);
        // Channel 149 looks 69.5° down: the wall is 13 units away along it, past the reach.
        Assert.Equal(Vector3.Zero, store.readPoint(10, 149));
        Assert.Equal(level, rig.Beam(10).SceneObject.GetComponent<LaserLine>()!.EndPosition);
    }

    [Fact]
    public void BeamsOfAScannerOnATurnedScaledMountCastFromTheirWorldPose()
    {
        var runner = new Engine.Hosting.HeadlessRunner();
        Scanner scanner = null!;
        var scene = runner.Load("Mounted", s =>
        {
            LidarRig.AddBox(s, "Wall", new Vector3(0f, 0f, 6f), new Vector3(40f, 40f, 1f));
            var mount = s.CreateObject("Mount");
            mount.Transform.Position = new Vector3(1f, 0f, 0f);
            mount.Transform.Rotation = Euler.ToQuaternion(0f, 30f, 0f);
            mount.Transform.LocalScale = new Vector3(2f);
            var head = s.CreateObject("Scanner", mount);
            head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            scanner = head.AddComponent<Scanner>();
            scanner.laserLineTemplate = s.CreateObject("Beam").AddComponent<LaserLine>();
            scanner.rotationFrequency = 10f;
        });

        runner.StepFixed(1);

        // The key follows the local yaw: the mount's 30° are left out, so the first 10° step files
        // under 10, not 40.
        int key = Scanner.AngleKey(scanner.Transform.LocalEulerAngles.Y);
        foreach (int channel in new[] { 0, 10, 40 })
        {
            var beam = scanner.Transform.GetChild(channel);
            // Casting again from the beam's world pose gives the reference point. The cast must
            // hit, since a miss has no point to compare.
            Assert.True(scene.Physics.Raycast(beam.Position, beam.Forward, out var hit, LaserLine.laserMaxLength));
            var filed = scanner.lidarDataDict.readPoint(key, channel);
            Assert.True(Vector3.Distance(hit.Point, filed) < 1e-3f, $"channel {channel}: {filed} vs {hit.Point}");
        }
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 5f)]
    [InlineData(37.3f, 8f)]
    public void EveryTurnRefreshesTheSameKeysForTenTurns(float startYaw, float rate)
    {
        var rig = LidarRig.Build(rate, rotation: Euler.ToQuaternion(0f, startYaw, 0f), withCloud: false);
        // Gives 72, 36 or 45 steps for rates 5, 10 and 8; rounding absorbs any float error in the
        // scan area.
        int perTurn = (int)MathF.Round(360f / rig.Scanner.ScanArea);
        var firstTurn = new List<int>();

        for (int turn = 0; turn < 10; turn++)
        {
            var keys = new List<int>();
            for (int i = 0; i < perTurn; i++)
            {
                rig.Runner.StepFixed(1);
                // Read after each step, this is the yaw the sweep was just filed under.
                keys.Add(Scanner.AngleKey(rig.Scanner.Transform.LocalEulerAngles.Y));
            }
            // The lists are compared in order, so slight drift shows as soon as it crosses a whole
            // degree: 3.0 files under 4, but 2.999 under 2.
            if (turn == 0) firstTurn = keys;
            else Assert.Equal(firstTurn, keys);
        }

        // No sweep left behind under a key that later turns never visit.
        Assert.Equal(firstTurn.Distinct().Count(), rig.Scanner.lidarDataDict.KeyCount);
        var yaw = rig.Scanner.Transform.LocalEulerAngles.Y;
        // IEEERemainder brings the difference into −180 to 180, so 359.9999 against 0 counts as
        // nearly equal.
        Assert.True(MathF.Abs(MathF.IEEERemainder(yaw - startYaw, 360f)) < 1e-3f, $"ten turns should come back to {startYaw}, got {yaw}");
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as rate &lt;= 0 are false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void RateWithoutATurnLogsOnceAndStaysStillWithAnEmptyStore(float rate)
    {
        // Built with the cloud, which must cope with a store of size 0 by showing a mesh without
        // vertices.
        var rig = LidarRig.Build(rate);

        rig.Runner.StepFixed(20);

        Assert.False(rig.Scanner.IsRunning);
        Assert.Equal(Quaternion.Identity, rig.Scanner.Transform.Rotation);
        Assert.Equal(0, rig.Scanner.lidarDataDict.size);
        Assert.Equal(0, rig.Scanner.lidarDataDict.KeyCount);
        Assert.Equal(0, rig.Cloud!.Mesh!.VertexCount);
        var log = rig.Runner.Loop.Log;
        Assert.Equal(0, log.ErrorCount);
        // One line after twenty steps shows that the message is not repeated on each step.
        Assert.Single(log.Lines, l => l.Text.Contains("rotationFrequency"));
    }
}
