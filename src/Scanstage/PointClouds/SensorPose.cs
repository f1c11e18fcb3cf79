using System.Numerics;

namespace Scanstage.PointClouds;

/// <summary>A position and rotation; in the scene frame when given to a conversion, in the file's frame as a viewpoint.</summary>
public readonly record struct SensorPose(Vector3 Position, Quaternion Rotation)
{
    public static SensorPose Identity => new(Vector3.Zero, Quaternion.Identity);
}
