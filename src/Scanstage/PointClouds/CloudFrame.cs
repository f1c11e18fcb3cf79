namespace Scanstage.PointClouds;

/// <summary>Which origin a written cloud's coordinates are measured from (both in the robotics convention).</summary>
public enum CloudFrame
{
    /// <summary>The sensor's own frame: the sensor at the origin, its forward as +x.</summary>
    Sensor,

    /// <summary>The scene's world frame, axes converted.</summary>
    World,
}
