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

    /// <param name="bounds">The box to see, in the scene frame.</param>
    /// <param name="verticalFovDegrees">The camera's vertical field of view.</param>
    /// <param name="aspect">Width over height of the view.</param>
    public static (Vector3 Position, Quaternion Rotation, float Distance) Frame(Bounds bounds, float verticalFovDegrees, float aspect)
    {
        var rotation = Euler.ToQuaternion(ViewEuler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float radius = Math.Max(bounds.Extents.Length(), 0.05f);
        float halfV = verticalFovDegrees * MathF.PI / 360f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Math.Max(aspect, 1e-3f));
        float half = Math.Min(halfV, halfH);
        float distance = radius * Margin / MathF.Sin(half);
        return (bounds.Center - forward * distance, rotation, distance);
    }
}
