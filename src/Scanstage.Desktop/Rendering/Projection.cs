using System.Numerics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Desktop.Rendering;

/// <summary>
/// The camera matrices for OpenGL, in System.Numerics' row-vector convention. The engine's world
/// is left-handed; mirroring Z between the engine's camera space and GL's eye space (which looks
/// down −Z) presents it unmirrored, with +X on the right for a camera looking along +Z.
/// </summary>
internal static class Projection
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL eye space.</summary>
    public static Matrix4x4 View(Camera camera) => camera.ViewMatrix * MirrorZ;

    /// <summary>The GL perspective (depth to −1..1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        if (!(aspect > 0f)) aspect = 1f;
        if (!(near > 0f)) near = 0.01f;
        if (!(far > near)) far = near + 1000f;
        float f = CameraProjection.FocalLength(fieldOfViewDegrees);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>The GL parallel projection (depth to −1..1) showing <paramref name="halfHeight"/> world units above and below the middle.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (!(aspect > 0f)) aspect = 1f;
        if (!(far > near)) far = near + 1000f;
        return new Matrix4x4
        {
            M11 = 1f / (halfHeight * aspect),
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>The camera's projection: parallel when it is orthographic, else the perspective.</summary>
    public static Matrix4x4 Perspective(Camera camera) => camera.OrthographicHalfHeight is > 0f and var half
        ? Orthographic(half, camera.Aspect, camera.nearClipPlane, camera.farClipPlane)
        : Perspective(camera.fieldOfView, camera.Aspect, camera.nearClipPlane, camera.farClipPlane);
}
