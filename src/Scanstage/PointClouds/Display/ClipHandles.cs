using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// The grips that resize the clip box and lift the clip plane: one small cube on each face of
/// the box and one on the plane's centre, kept the same size on screen. A right drag on a face's
/// grip moves that face along the box's axis (the opposite face stays), following the point of the
/// axis nearest the pointer's ray, so a face can be pulled up or down as well as sideways; the
/// plane's grip moves the plane along its normal. The grip at the box's centre moves the whole box
/// across the ground, carried by the pointer as any grabbable object is.
/// </summary>
public sealed class ClipHandles : Component
{
    /// <summary>A grip's side as a fraction of its distance from the camera.</summary>
    public const float GripScreenFraction = 0.015f;

    public ClipControls? controls;
    /// <summary>The box's face grips in the order +x, −x, +y, −y, +z, −z.</summary>
    public SceneObject?[] faceGrips = new SceneObject?[6];
    public SceneObject? planeGrip;
    /// <summary>The grip at the box's centre, which the pointer carries; the box follows it.</summary>
    public SceneObject? centreGrip;

    private int dragging = -1;
    private float grabAlong, startAlong;
    private Vector3 startCentre;

    /// <summary>The grip being dragged: 0–5 a face, 6 the plane's, −1 none.</summary>
    public int Dragging => dragging;

    /// <summary>True while any grip is held, the centre one included: a drag is one change, counted when it ends.</summary>
    public bool Busy => dragging >= 0 || centreGrip?.GetComponent<Interactable>() is { IsGrabbed: true };

    protected override void OnFrame()
    {
        var c = controls;
        if (c is null || c.IsDestroyed) return;
        var camera = Scene.MainCamera;
        var box = c.boxHandle;
        var plane = c.planeHandle;
        bool boxShown = box is not null && box.ActiveInHierarchy;
        bool planeShown = plane is not null && plane.ActiveInHierarchy;

        if (dragging >= 0 && camera is not null)
        {
            var grip = dragging < 6 ? faceGrips[dragging] : planeGrip;
            var held = grip?.GetComponent<Interactable>();
            if (held is null || !held.IsGrabbed || (dragging < 6 ? !boxShown : !planeShown)) dragging = -1;
            else Drag(c, camera.ScreenPointToRay(Input.PointerPosition));
        }
        else if (camera is not null)
        {
            // The pointer grabbed a grip this frame or the last (whichever of us ran first).
            for (int i = 0; i < 7; i++)
            {
                var grip = i < 6 ? faceGrips[i] : planeGrip;
                if (grip is null || grip.GetComponent<Interactable>() is not { IsGrabbed: true }) continue;
                BeginDrag(c, i, camera.ScreenPointToRay(Input.PointerPosition));
                break;
            }
        }

        for (int i = 0; i < 6; i++)
        {
            var grip = faceGrips[i];
            if (grip is null || grip.IsDestroyed) continue;
            if (grip.ActiveSelf != boxShown) grip.SetActive(boxShown);
            if (!boxShown || box is null) continue;
            var t = box.Transform;
            int axis = i / 2;
            float sign = i % 2 == 0 ? 1f : -1f;
            var at = t.Position + Vector3.Transform(ClipControls.Unit(axis), t.Rotation) * (sign * ClipControls.Component(t.LocalScale, axis) * 0.5f);
            Place(grip, at, t.Rotation, camera);
        }
        if (centreGrip is not null && !centreGrip.IsDestroyed)
        {
            if (centreGrip.ActiveSelf != boxShown) centreGrip.SetActive(boxShown);
            if (boxShown && box is not null)
            {
                var t = box.Transform;
                if (centreGrip.GetComponent<Interactable>() is { IsGrabbed: true })
                {
                    var to = centreGrip.Transform.Position;
                    if (t.Position != to && float.IsFinite(to.X + to.Y + to.Z))
                    {
                        t.Position = to;
                        c.HandleMoved();
                    }
                }
                Place(centreGrip, t.Position, t.Rotation, camera);
            }
        }
        if (planeGrip is not null && !planeGrip.IsDestroyed)
        {
            if (planeGrip.ActiveSelf != planeShown) planeGrip.SetActive(planeShown);
            if (planeShown && plane is not null) Place(planeGrip, plane.Transform.Position, plane.Transform.Rotation, camera);
        }
        // The box's mask wrote its settings this frame, after the box rode on with its vehicle;
        // copying them again here keeps the cut from trailing the box by a frame, whichever of the
        // cloud's clip and the mask ran first.
        if (c.material is not null && c.cloudMaterial is not null) CloudClip.Copy(c.material, c.cloudMaterial);
    }

    private static void Place(SceneObject grip, Vector3 at, Quaternion rotation, Engine.Rendering.Camera? camera)
    {
        float side = camera is null ? 0.25f : MathF.Max(0.02f, Vector3.Distance(camera.Transform.Position, at) * GripScreenFraction);
        var t = grip.Transform;
        t.Position = at;
        t.Rotation = rotation;
        t.LocalScale = new Vector3(side);
    }

    private void BeginDrag(ClipControls c, int grip, Ray ray)
    {
        if (!Axis(c, grip, out var origin, out var axis)) return;
        if (!Along(origin, axis, ray, out grabAlong)) return;
        dragging = grip;
        startCentre = origin;
        if (grip < 6)
        {
            var box = c.boxHandle!.Transform;
            startAlong = (grip % 2 == 0 ? 1f : -1f) * ClipControls.Component(box.LocalScale, grip / 2) * 0.5f;
        }
        else startAlong = 0f;
    }

    private void Drag(ClipControls c, Ray ray)
    {
        if (!Axis(c, dragging, out _, out var axis)) return;
        if (!Along(startCentre, axis, ray, out float along)) return;
        float delta = along - grabAlong;
        if (dragging < 6)
        {
            // In the box's frame: the face's distance from the box's centre as it is now.
            var box = c.boxHandle!.Transform;
            float offset = Vector3.Dot(box.Position - startCentre, axis);
            c.MoveBoxFace(dragging / 2, dragging % 2 == 0 ? 1f : -1f, startAlong + delta - offset);
        }
        else
        {
            var plane = c.planeHandle!.Transform;
            var target = startCentre + axis * delta;
            if (float.IsFinite(target.X + target.Y + target.Z) && plane.Position != target)
            {
                plane.Position = target;
                c.HandleMoved();
            }
        }
    }

    /// <summary>The line a grip moves along: the box's centre and the face's axis, or the plane's centre and normal.</summary>
    private static bool Axis(ClipControls c, int grip, out Vector3 origin, out Vector3 axis)
    {
        origin = default;
        axis = default;
        if (grip < 6)
        {
            var box = c.boxHandle;
            if (box is null) return false;
            origin = box.Transform.Position;
            axis = Vector3.Transform(ClipControls.Unit(grip / 2), box.Transform.Rotation);
            return true;
        }
        var plane = c.planeHandle;
        if (plane is null) return false;
        origin = plane.Transform.Position;
        axis = Vector3.Transform(Vector3.UnitY, plane.Transform.Rotation);
        return true;
    }

    /// <summary>Where along the line (origin, unit axis) the point nearest the ray lies; false when the ray runs along the line.</summary>
    internal static bool Along(Vector3 origin, Vector3 axis, Ray ray, out float along)
    {
        var d = Vector3.Normalize(ray.Direction);
        var w = origin - ray.Origin;
        float b = Vector3.Dot(axis, d);
        float denom = 1f - b * b;
        along = 0f;
        if (denom < 1e-4f) return false;
        along = (b * Vector3.Dot(d, w) - Vector3.Dot(axis, w)) / denom;
        return float.IsFinite(along);
    }
}
