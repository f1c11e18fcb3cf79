/*
 * Checks the conversion between scene axes, with z forward and y up, and file axes, with x
 * forward, y left and z up. The tests start with single axes, go on to rotations, and end with a
 * whole sensor pose that joins both. Exact comparison is used where components are only moved or
 * negated, and ToleranceComparer where a rotation brings in rounding.
 */
using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds;

public class AxisConventionTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]  // scene forward is x
    [InlineData(-1f, 0f, 0f, 0f, 1f, 0f)] // scene left is y
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f)]  // scene up is z
    public void SceneAxesMapToForwardLeftUp(float sx, float sy, float sz, float x, float y, float z)
    {
        // The mapping is (x, y, z) to (z, -x, y). A negated zero still equals zero here, so exact
        // comparison works.
        Assert.Equal(new Vector3(x, y, z), AxisConvention.ToRobotics(new Vector3(sx, sy, sz)));
        Assert.Equal(new Vector3(sx, sy, sz), AxisConvention.FromRobotics(new Vector3(x, y, z)));
    }

    public static TheoryData<float, float, float, float> Rotations() => new()
    {
        { 0f, 1f, 0f, 90f },
        { 1f, 0f, 0f, 30f },
        { 0f, 0f, 1f, -45f },
        { 0.3f, -0.5f, 0.8f, 123f },
    };

    /// <summary>
    /// The mapping changes handedness, so a quaternion cannot be converted by moving its axis
    /// alone; the sense of the turn has to flip too. Rotating first and converting afterwards must
    /// give the same point as converting both and then rotating.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void ARotatedPointConvertsLikeTheConvertedRotationOfTheConvertedPoint(float ax, float ay, float az, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(ax, ay, az)), degrees * MathF.PI / 180f);
        var p = new Vector3(0.7f, -1.2f, 2.5f);
        var expected = AxisConvention.ToRobotics(Vector3.Transform(p, q));
        var actual = Vector3.Transform(AxisConvention.ToRobotics(p), AxisConvention.ToRobotics(q));
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");
        // The dot product is not taken as an absolute value, so the round trip must also keep the
        // quaternion's sign, although q and -q describe the same rotation.
        Assert.True(Quaternion.Dot(q, AxisConvention.FromRobotics(AxisConvention.ToRobotics(q))) > 0.99999f);
    }

    [Fact]
    public void TurningRightInTheSceneIsANegativeYawInTheFile()
    {
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Confirms the premise first: a positive quarter turn about scene Y carries forward (+Z)
        // to right (+X). In file axes the same turn carries +X to -Y.
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.Transform(Vector3.UnitZ, right), new ToleranceComparer());
        var yaw = AxisConvention.ToRobotics(right);
        Assert.Equal(new Vector3(0f, -1f, 0f), Vector3.Transform(Vector3.UnitX, yaw), new ToleranceComparer());
    }

    [Fact]
    public void SensorFramePutsTheSensorAtTheOriginLookingAlongX()
    {
        // A sensor at (2, 1, 3) turned to face the scene's +X; a point 5 m ahead and 1 m above it.
        var pose = new SensorPose(new Vector3(2f, 1f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var world = new Vector3(7f, 2f, 3f);

        // The offset from the sensor is (5, 1, 0). Undoing the quarter turn gives (0, 1, 5) in the
        // sensor's own scene axes, which converts to (5, 0, 1).
        Assert.Equal(new Vector3(5f, 0f, 1f), AxisConvention.ToFileFrame(world, pose, CloudFrame.Sensor), new ToleranceComparer());
        Assert.Equal(new Vector3(3f, -7f, 2f), AxisConvention.ToFileFrame(world, pose, CloudFrame.World));
        Assert.Equal(SensorPose.Identity, AxisConvention.ViewpointIn(pose, CloudFrame.Sensor));
        var viewpoint = AxisConvention.ViewpointIn(pose, CloudFrame.World);
        Assert.Equal(new Vector3(3f, -2f, 1f), viewpoint.Position);
        // The viewpoint carries a sensor-frame point to its world-frame position.
        var sensorPoint = AxisConvention.ToFileFrame(world, pose, CloudFrame.Sensor);
        // Rotating (5, 0, 1) by the viewpoint gives (0, -5, 1), and adding (3, -2, 1) gives (3,
        // -7, 2), the world-frame value checked above.
        Assert.Equal(AxisConvention.ToFileFrame(world, pose, CloudFrame.World), Vector3.Transform(sensorPoint, viewpoint.Rotation) + viewpoint.Position, new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and so need equal hash codes; a constant is a
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
