/*
 * Pins down the angle convention of Euler by turning unit axes and by round trips from degrees to
 * quaternion and back, compared to a few decimals because floats round.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Tests;

public class EulerTests
{
    [Fact]
    public void PositiveXTurnsForwardDown()
    {
        var v = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(90f, 0f, 0f));
        Assert.Equal(0f, v.X, 5);
        Assert.Equal(-1f, v.Y, 5);
        Assert.Equal(0f, v.Z, 5);
    }

    [Fact]
    public void AppliesZThenXThenY()
    {
        // Z first takes +X to +Y; X then takes +Y to +Z; Y then takes +Z to +X.
        var v = Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(90f, 90f, 90f));
        // The order shows in the sign: Y, then X, then Z would take +X to -Z, +Y and finally -X.
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Theory]
    [InlineData(10f, 370f, -5f, 10f, 10f, 355f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-30f, -90f, 45f, 330f, 270f, 45f)]
    [InlineData(20f, 725f, 180f, 20f, 5f, 180f)]
    public void ReadBackLiesInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void YawAccumulatesInLocalSpace()
    {
        var q = Quaternion.Identity;
        // 73 steps of 5 degrees make 365, one full turn and 5 more, so the read-back must wrap.
        for (int i = 0; i < 73; i++) q *= Euler.ToQuaternion(0f, 5f, 0f);
        Assert.Equal(5f, Euler.FromQuaternion(q).Y, 2);
    }
}
