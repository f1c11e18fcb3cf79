using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Tools.Measure;
using Scanstage.Wire;

namespace Scanstage.Cameras;

/// <summary>
/// A double-click on a point makes it the point the camera orbits: the camera slides, keeping its
/// turn and the point's depth (so the point keeps its size and the user is not dropped onto it),
/// until the point sits in the middle of the view. The point is picked as measuring picks one:
/// the nearest shown cloud point near the pointer, else the surface under it. A double-click on
/// empty space, over a panel or while a tool has the pointer does nothing; nor does one while a
/// chase camera steers or while the left button draws free-hand lines.
/// </summary>
public sealed class PointFocus : Component
{
    /// <summary>How near the pointer, in pixels, a cloud point must be.</summary>
    public float pickRadiusPixels = 8f;
    /// <summary>How long the slide takes; 0 jumps.</summary>
    public float seconds = 0.25f;
    /// <summary>Closest, in metres, the orbit point is put to the camera.</summary>
    public float minDistance = 0.5f;

    private readonly PointPicker picker = new();
    private Vector3 from, to, written;
    private float fromDistance, toDistance, elapsed;
    private Quaternion turn;
    private bool sliding;

    /// <summary>The mouse, as the help lists it.</summary>
    public static readonly (string Input, string Action) MouseUse = ("Double-click", "orbit about the point clicked (a cloud point or a surface)");

    /// <summary>Focuses made so far.</summary>
    public int Focuses { get; private set; }

    /// <summary>The point the camera was last sent to orbit, or null.</summary>
    public Vector3? LastPoint { get; private set; }

    /// <summary>True while the camera is still sliding there.</summary>
    public bool Sliding => sliding;

    protected override void OnFrame()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        if (Input.GetButtonDoubleClick(PointerButton.Primary)) FocusAt(camera, Input.PointerPosition);
        Slide(camera);
    }

    /// <summary>
    /// Starts the camera towards orbiting the point under <paramref name="screen"/> (pixels, origin
    /// bottom-left); false when there is none, or a chase camera steers.
    /// </summary>
    public bool FocusAt(Camera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.GetComponent<ChaseCamera>() is { following: true } || Drawing()) return false;
        if (picker.Pick(Scene, camera, screen, pickRadiusPixels, out var point) == PickSource.None) return false;
        return Focus(camera, point);
    }

    /// <summary>Starts the camera towards orbiting <paramref name="point"/>, keeping its turn; false for a point that is not finite.</summary>
    public bool Focus(Camera camera, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!float.IsFinite(point.X + point.Y + point.Z)) return false;
        var t = camera.Transform;
        var forward = t.Forward;
        // A parallel view's size goes with the orbit distance: it is kept, and only the view moves.
        float depth = camera.orthographic ? CurrentDistance(camera) : Vector3.Dot(point - t.Position, forward);
        float distance = Math.Clamp(depth, minDistance, 400f);
        from = t.Position;
        fromDistance = CurrentDistance(camera);
        to = point - forward * distance;
        toDistance = distance;
        turn = t.Rotation;
        elapsed = 0f;
        sliding = true;
        written = from;
        Focuses++;
        LastPoint = point;
        if (seconds <= 0f) Slide(camera);
        return true;
    }

    private void Slide(Camera camera)
    {
        if (!sliding) return;
        var t = camera.Transform;
        // The user took the camera (an orbit, a reset, a view key): the slide gives way.
        if (t.Position != written || t.Rotation != turn)
        {
            sliding = false;
            return;
        }
        elapsed += Time.FrameDeltaTime;
        float s = seconds <= 0f ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
        float eased = s * s * (3f - 2f * s);
        t.Position = s >= 1f ? to : Vector3.Lerp(from, to, eased);
        camera.orbitDistance = s >= 1f ? toDistance : fromDistance + (toDistance - fromDistance) * eased;
        written = t.Position;
        if (s >= 1f) sliding = false;
    }

    // Dots drawn in quick succession are strokes, not a request to move the camera.
    private bool Drawing()
    {
        var components = Scene.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is WireFreeLineDrawing { IsActiveAndEnabled: true, EnableDrawing: true }) return true;
        return false;
    }

    private static float CurrentDistance(Camera camera) =>
        camera.orbitDistance > 0f && float.IsFinite(camera.orbitDistance) ? camera.orbitDistance : 10f;
}
