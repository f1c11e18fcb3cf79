using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Desktop.Controls;

/// <summary>
/// Moves the scene's main camera object itself (so pointer rays cast by components go through
/// the view the user sees): orbit about a point ahead of the camera, pan, zoom towards that
/// point, fly, and reset to the pose the scene authored. It writes the transform only on input.
/// </summary>
internal sealed class CameraController
{
    public const float OrbitDegreesPerPixel = 0.3f;
    public const float FlySpeed = 4f;
    public const float FastFactor = 4f;
    public const float MinDistance = 0.2f;
    public const float MaxDistance = 400f;

    private Camera? camera;
    private Vector3 authoredPosition;
    private Quaternion authoredRotation = Quaternion.Identity;
    private float yaw, pitch, distance = 10f, authoredOrbit;
    private Quaternion lastWritten;

    public Camera? Camera => camera;
    public float Distance => distance;
    public Vector3 Pivot => camera is null ? Vector3.Zero : camera.Transform.Position + camera.Transform.Forward * distance;

    /// <summary>Takes over a (new) camera and remembers its pose as the authored one.</summary>
    public void Attach(Camera? cam)
    {
        camera = cam;
        if (cam is null) return;
        authoredPosition = cam.Transform.Position;
        authoredRotation = cam.Transform.Rotation;
        authoredOrbit = cam.orbitDistance;
        Derive();
    }

    private void Derive()
    {
        if (camera is null) return;
        DeriveAngles();
        var f = camera.Transform.Forward;
        var p = camera.Transform.Position;
        // Orbit about the scene's own subject when it names one, else where the view meets the
        // ground, if it does so nearby.
        if (camera.orbitDistance > 0f && float.IsFinite(camera.orbitDistance))
            distance = Math.Clamp(camera.orbitDistance, MinDistance, MaxDistance);
        else
            distance = f.Y < -0.05f && p.Y > 0f ? Math.Clamp(-p.Y / f.Y, 1f, MaxDistance) : 10f;
        // The camera carries the distance, so the scene's own view keys turn about the same point.
        camera.orbitDistance = distance;
    }

    private void DeriveAngles()
    {
        var e = Euler.FromQuaternion(camera!.Transform.Rotation);
        pitch = Signed(e.X);
        yaw = Signed(e.Y);
        lastWritten = camera.Transform.Rotation;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public void Reset()
    {
        if (camera is null) return;
        camera.Transform.Position = authoredPosition;
        camera.Transform.Rotation = authoredRotation;
        camera.orbitDistance = authoredOrbit;
        Derive();
    }

    public void Update(in CameraInput input, float dt)
    {
        if (camera is null || camera.IsDestroyed) return;
        if (input.Reset) { Reset(); return; }
        var t = camera.Transform;
        bool acts = (input.Orbit || input.Pan) && input.MouseDelta != Vector2.Zero || input.Wheel != 0f;
        // Something else (a scene component, such as a chase camera, a fit or a focus) may have
        // moved and turned the camera, or moved the point it orbits, since we last did: orbit and
        // zoom about what it looks at now, not about the point ahead of where it was.
        if (acts && (t.Rotation != lastWritten || camera.orbitDistance != distance)) Derive();

        if (input.Orbit && input.MouseDelta != Vector2.Zero)
        {
            var pivot = Pivot;
            yaw += input.MouseDelta.X * OrbitDegreesPerPixel;
            pitch = Math.Clamp(pitch + input.MouseDelta.Y * OrbitDegreesPerPixel, -89f, 89f);
            var rot = Euler.ToQuaternion(pitch, yaw, 0f);
            t.Rotation = rot;
            lastWritten = t.Rotation;
            t.Position = pivot - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        }
        else if (input.Pan && input.MouseDelta != Vector2.Zero)
        {
            // One pixel moves the orbit point by one pixel's worth at its distance.
            float perPixel = 1f / camera.Projection.PixelsPerUnit(distance);
            t.Position += (-t.Right * input.MouseDelta.X + t.Up * input.MouseDelta.Y) * perPixel;
        }

        if (input.Wheel != 0f)
        {
            var pivot = Pivot;
            distance = Math.Clamp(distance * MathF.Pow(0.85f, input.Wheel), MinDistance, MaxDistance);
            camera.orbitDistance = distance;
            t.Position = pivot - t.Forward * distance;
        }

        if (input.Fly != Vector3.Zero && dt > 0f)
        {
            float speed = FlySpeed * (input.Fast ? FastFactor : 1f) * dt;
            t.Position += (t.Right * input.Fly.X + Vector3.UnitY * input.Fly.Y + t.Forward * input.Fly.Z) * speed;
        }
    }
}
