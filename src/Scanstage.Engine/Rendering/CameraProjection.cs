using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Rendering;

/// <summary>
/// A camera's perspective at one moment: the one place the focal length is derived from the field
/// of view (clamped to a usable range) and camera space meets screen pixels. Taken once per pass,
/// it projects many points without re-deriving anything.
/// </summary>
public readonly struct CameraProjection
{
    /// <summary>The field of view is held in [<see cref="MinFieldOfView"/>, <see cref="MaxFieldOfView"/>] degrees.</summary>
    public const float MinFieldOfView = 1f;
    public const float MaxFieldOfView = 179f;

    public CameraProjection(float fieldOfViewDegrees, int pixelWidth, int pixelHeight)
    {
        Focal = FocalLength(fieldOfViewDegrees);
        Width = Math.Max(1, pixelWidth);
        Height = Math.Max(1, pixelHeight);
    }

    /// <summary>
    /// A parallel projection when <paramref name="orthographicHalfHeight"/> is a positive finite
    /// size (half the view's height in world units, at every depth); else the perspective.
    /// </summary>
    public CameraProjection(float fieldOfViewDegrees, int pixelWidth, int pixelHeight, float orthographicHalfHeight)
        : this(fieldOfViewDegrees, pixelWidth, pixelHeight)
    {
        if (orthographicHalfHeight > 0f && float.IsFinite(orthographicHalfHeight)) HalfHeight = orthographicHalfHeight;
    }

    /// <summary>Half the view's height in world units for a parallel projection; 0 for the perspective.</summary>
    public float HalfHeight { get; }

    public bool IsOrthographic => HalfHeight > 0f;

    /// <summary>1 / tan(fov / 2): camera-space height at depth 1 over half the screen's.</summary>
    public float Focal { get; }
    public int Width { get; }
    public int Height { get; }
    public float Aspect => (float)Width / Height;

    /// <summary>Screen pixels one world unit spans at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnit(float depth) => IsOrthographic ? Height * 0.5f / HalfHeight : Focal * Height * 0.5f / depth;

    /// <summary>A camera-space point (x right, y up, z forward) in screen pixels from the bottom-left; z kept.</summary>
    public Vector3 ToScreen(Vector3 view)
    {
        if (IsOrthographic)
            return new Vector3((view.X / (HalfHeight * Aspect) + 1f) * 0.5f * Width, (view.Y / HalfHeight + 1f) * 0.5f * Height, view.Z);
        float z = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
        float ndcX = view.X * Focal / Aspect / z;
        float ndcY = view.Y * Focal / z;
        return new Vector3((ndcX + 1f) * 0.5f * Width, (ndcY + 1f) * 0.5f * Height, view.Z);
    }

    /// <summary>The camera-space point at screen (x, y) and depth z.</summary>
    public Vector3 ToView(Vector3 screen)
    {
        float ndcX = screen.X / Width * 2f - 1f;
        float ndcY = screen.Y / Height * 2f - 1f;
        if (IsOrthographic) return new Vector3(ndcX * Aspect * HalfHeight, ndcY * HalfHeight, screen.Z);
        return new Vector3(ndcX * Aspect / Focal * screen.Z, ndcY / Focal * screen.Z, screen.Z);
    }

    /// <summary>The focal length of a vertical field of view in degrees, after clamping it to the usable range.</summary>
    public static float FocalLength(float fieldOfViewDegrees)
    {
        float fov = float.IsFinite(fieldOfViewDegrees) ? Math.Clamp(fieldOfViewDegrees, MinFieldOfView, MaxFieldOfView) : 60f;
        return 1f / MathF.Tan(fov * Euler.Deg2Rad * 0.5f);
    }
}
