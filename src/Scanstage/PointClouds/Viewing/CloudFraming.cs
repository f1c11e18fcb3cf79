using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.PointClouds.Viewing;

/// <summary>Where a camera stands to see a whole box: looking down at it from behind and to the left, far enough that its bounding sphere fits the narrower field of view.</summary>
public static class CloudFraming
{
    /// <summary>The view's pitch and yaw in degrees (down and to the right).</summary>
    public static readonly Vector3 ViewEuler = new(30f, 25f, 0f);

    /// <summary>A margin round the sphere, so the cloud does not touch the edges.</summary>
    public const float Margin = 1.15f;

    /// <summary>
    /// The farthest the camera is put back. A file may hold points so far apart that the box's
    /// size overflows a float; the camera then stands this far off instead of at infinity.
    /// </summary>
    public const float MaxDistance = 1e12f;

    /// <param name="bounds">The box to see, in the scene frame.</param>
    /// <param name="verticalFovDegrees">The camera's vertical field of view.</param>
    /// <param name="aspect">Width over height of the view.</param>
    public static (Vector3 Position, Quaternion Rotation, float Distance) Frame(Bounds bounds, float verticalFovDegrees, float aspect)
    {
        var rotation = Euler.ToQuaternion(ViewEuler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // In double: the squares of a float extent above about 1e19 overflow a float.
        var e = bounds.Extents;
        double radius = Math.Sqrt((double)e.X * e.X + (double)e.Y * e.Y + (double)e.Z * e.Z);
        radius = double.IsFinite(radius) ? Math.Max(radius, 0.05) : MaxDistance;
        float halfV = verticalFovDegrees * MathF.PI / 360f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Math.Max(aspect, 1e-3f));
        float half = Math.Min(halfV, halfH);
        float distance = (float)Math.Min(radius * Margin / Math.Sin(half), MaxDistance);
        var center = bounds.Center;
        if (!(float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z))) center = Vector3.Zero;
        return (center - forward * distance, rotation, distance);
    }
}
