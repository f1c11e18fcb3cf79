using System.Numerics;

namespace Scanstage.Sensors;

/// <summary>Where a sensor stood and how it was turned, in world space.</summary>
public readonly record struct SensorPose(Vector3 Position, Quaternion Rotation)
{
    public static SensorPose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static SensorPose Lerp(SensorPose a, SensorPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}
