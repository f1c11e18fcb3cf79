/*
 * Tests reading, sampling and writing of trajectories stored as text lines of time, position and
 * quaternion. Parsing converts the files' axes to the scene's, sampling interpolates between
 * poses, and formatting converts back. One test sends a pose through the formatter and the parser
 * and expects the same floats. Malformed input must be refused with the file and line named.
 */
using System.Numerics;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Worlds;

namespace Scanstage.Tests.Worlds;

public class TumTrajectoryTests
{
    [Fact]
    public void PosesAreInterpolatedLinearlyAndBySlerpInTheScenesAxes()
    {
        // A quaternion holds the half angle, so the sine and cosine of 45° describe a 90° turn
        // about z.
        float s = MathF.Sin(MathF.PI / 4f), c = MathF.Cos(MathF.PI / 4f);
        // The comment line, the blank line and the trailing remark must be skipped, leaving two
        // poses. The "R" format with the invariant culture keeps the digits exact and the decimal
        // point a point on any machine.
        var t = TumTrajectory.Parse("t.tum", [
            "# time x y z qx qy qz qw",
            "100 0 0 0 0 0 0 1",
            "",
            "102 2 4 6 0 0 " + s.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " " + c.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "  # a left turn",
        ]);
        Assert.Equal(2, t.Count);
        Assert.Equal(2.0, t.Duration);
        var mid = t.Sample(101);
        // Files' x forward, y left, z up: the scene's Z, −X and Y.
        Approx.Equal(new Vector3(-2f, 3f, 1f), mid.Position, 1e-5f);
        // Half of a 90° left turn: the sensor's +Z ahead now points 45° toward the scene's −X.
        Approx.Equal(Vector3.Normalize(new Vector3(-1f, 0f, 1f)), Vector3.Transform(Vector3.UnitZ, mid.Rotation), 1e-5f);
        // Times outside the trajectory clamp to its ends: 50 gives the first pose, and 1e9 the
        // last, whose (2, 4, 6) becomes (−4, 6, 2).
        Assert.Equal(t.Sample(100), t.Sample(50));
        Approx.Equal(new Vector3(-4f, 6f, 2f), t.Sample(1e9).Position, 1e-5f);
    }

    [Fact]
    public void AWrittenLineReadsBackToTheSamePoseBitForBitAndNeverPrintsMinusZero()
    {
        var pose = new SensorPose(new Vector3(1.25f, -3.5f, 7.1234567f), Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f)));
        double time = 0.1 + 0.2; // not a short decimal
        // The comparison has no tolerance, so the written text must carry enough digits to restore
        // each float. As a double the time is 0.30000000000000004, which a shortened decimal would
        // miss.
        var back = TumTrajectory.Parse("t.tum", [TumTrajectory.FormatLine(time, pose)]).Sample(time);
        Assert.Equal(pose.Position, back.Position);
        Assert.Equal(pose.Rotation, back.Rotation);

        // The scene's identity has zeros that turn negative in the files' axes.
        string line = TumTrajectory.FormatLine(-0.0, new SensorPose(new Vector3(-0f, 0f, -0f), Quaternion.Identity));
        Assert.Equal("0 0 0 0 0 0 0 1", line);
    }

    [Theory]
    [InlineData("0 0 0 0 0 0 0 1\n1 0 0 0 0 0 1", "line 2 needs eight numbers")]
    [InlineData("0 0 0 0 0 0 0 1\n1 0 0 zero 0 0 0 1", "line 2 needs eight numbers")]
    [InlineData("0 0 0 0 0 0 0 1 9", "line 1 needs eight numbers")]
    [InlineData("2 0 0 0 0 0 0 1\n# back\n1 0 0 0 0 0 0 1", "line 3 goes back in time")]
    [InlineData("0 0 0 0 0 0 0 0", "line 1 has a rotation quaternion of length zero")]
    [InlineData("0 nan 0 0 0 0 0 1", "line 1 needs eight numbers")]
    [InlineData("# nothing\n", "holds no poses")]
    public void BadLinesAreRefusedNamingTheFileAndLine(string text, string said)
    {
        var e = Assert.Throws<WorldFileException>(() => TumTrajectory.Parse("path.tum", text.Split('\n')));
        Assert.Contains("'path.tum'", e.Message);
        Assert.Contains(said, e.Message);
    }
}
