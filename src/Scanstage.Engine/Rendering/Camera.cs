using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +Z. Screen points are in pixels with the
/// origin at the bottom-left; the third coordinate is the distance along the view direction.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.09f, 0.10f, 0.12f);
    /// <summary>The scene's main camera when set.</summary>
    public bool isMain = true;

    /// <summary>
    /// How far ahead of its authored pose the camera orbits, for a scene that frames a subject
    /// off the ground (an opened cloud); 0 leaves it to the desktop (where the view meets the ground).
    /// </summary>
    public float orbitDistance;

    /// <summary>
    /// Parallel projection: the view shows, at every depth, what the perspective shows at the
    /// orbit point, so zooming (which moves the orbit distance) still zooms.
    /// </summary>
    public bool orthographic;

    public bool IsMain => isMain;

    public int PixelWidth => Math.Max(1, Scene.Screen.Width);
    public int PixelHeight => Math.Max(1, Scene.Screen.Height);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrixUnscaled();

    /// <summary>The perspective as it stands now; take it once for many points.</summary>
    public CameraProjection Projection => new(fieldOfView, PixelWidth, PixelHeight, OrthographicHalfHeight);

    /// <summary>Half the view's height in world units when <see cref="orthographic"/>, else 0.</summary>
    public float OrthographicHalfHeight =>
        orthographic ? Math.Max(orbitDistance > 0f && float.IsFinite(orbitDistance) ? orbitDistance : 10f, 1e-3f) / CameraProjection.FocalLength(fieldOfView) : 0f;

    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.ToScreen(Vector3.Transform(world, ViewMatrix));

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Transform.Position + Vector3.Transform(Projection.ToView(screen), Transform.Rotation);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (orthographic)
        {
            var start = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
            return new Ray(start, Transform.Forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        return new Ray(origin, far - Transform.Position);
    }
}
