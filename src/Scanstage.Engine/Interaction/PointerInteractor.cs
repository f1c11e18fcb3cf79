using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Interaction;

/// <summary>
/// Drives the interactables from the desktop pointer. The interactable whose collider is under
/// the pointer is touched; the primary button pressed on it starts a use and its release ends
/// it; the secondary button pressed on it grabs it, the object then follows the pointer on the
/// horizontal plane at the height it was grabbed at, and on release it snaps into the first free
/// snap zone whose volume holds it. Nothing starts while the pointer is over the UI, but a
/// release always finishes what was started, so no use or grab is left hanging.
/// </summary>
/// <remarks>
/// The secondary button also orbits the desktop camera; a grab starts only when the press begins
/// on an interactable, so a host should not orbit while <see cref="IsGrabbing"/> is set (or when
/// <see cref="InteractableAt(Scene, Vector2, float, int)"/> finds something under a fresh press).
/// </remarks>
public sealed class PointerInteractor : Component
{
    /// <summary>How far the pointer reaches into the scene.</summary>
    public float maxDistance = 100f;

    /// <summary>Layers the pointer's ray can hit.</summary>
    public int layerMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>
    /// Below this steepness (the sine of the angle between the pointer ray and the ground) the
    /// drag plane would run off towards the horizon, so the object keeps its distance from the
    /// camera instead.
    /// </summary>
    public float minPlaneSlope = 0.1f;

    // Reused so a frame's snap-zone search allocates nothing once warm.
    private readonly List<SnapZone> zones = new();

    private Vector3 grabOffset;
    private float grabHeight;
    private float grabDepth;

    /// <summary>The interactable under the pointer (touched), or null.</summary>
    public Interactable? Hovered { get; private set; }

    /// <summary>The interactable being used (primary held since the press on it), or null.</summary>
    public Interactable? Using { get; private set; }

    /// <summary>The interactable being dragged with the secondary button, or null.</summary>
    public Interactable? Held { get; private set; }

    public bool IsGrabbing => Held is not null;

    /// <summary>The enabled interactable whose collider is nearest under a screen point, or null.</summary>
    public Interactable? InteractableAt(Vector2 screenPoint) => InteractableAt(Scene, screenPoint, maxDistance, layerMask);

    /// <summary>
    /// The enabled interactable whose collider is nearest under a screen point of the scene's main
    /// camera, or null; for a host deciding whether a secondary press is a grab or a camera orbit.
    /// </summary>
    public static Interactable? InteractableAt(Scene scene, Vector2 screenPoint, float maxDistance = 100f,
        int layerMask = PhysicsWorld.DefaultRaycastLayers)
    {
        var cam = scene.MainCamera;
        if (cam is null) return null;
        return Pick(scene, cam.ScreenPointToRay(screenPoint), maxDistance, layerMask, out _);
    }

    protected internal override void OnFrame()
    {
        DropLostTargets();

        var cam = Scene.MainCamera;
        var input = Input;
        Interactable? under = null;
        Vector3 hitPoint = default;
        Ray ray = default;
        if (cam is not null)
        {
            ray = cam.ScreenPointToRay(input.PointerPosition);
            if (!input.IsPointerOverUI) under = Pick(Scene, ray, maxDistance, layerMask, out hitPoint);
        }

        UpdateTouch(under);

        if (input.GetButtonDown(PointerButton.Primary) && under is not null && under.isUsable && Using is null)
            BeginUse(under);
        if (input.GetButtonUp(PointerButton.Primary) && Using is not null) EndUse();

        if (input.GetButtonDown(PointerButton.Secondary) && under is not null && under.isGrabbable && Held is null && cam is not null)
            BeginGrab(under, hitPoint, cam);
        if (Held is not null && cam is not null && Held.movesWithPointer) Drag(ray, cam);
        if (input.GetButtonUp(PointerButton.Secondary) && Held is not null) Release(snap: true);
    }

    protected internal override void OnDisable()
    {
        // Leaving the scene or switching the pointer off lets go of everything, without snapping.
        if (Using is not null) EndUse();
        if (Held is not null) Release(snap: false);
        UpdateTouch(null);
    }

    private static Interactable? Pick(Scene scene, Ray ray, float maxDistance, int layerMask, out Vector3 point)
    {
        point = default;
        if (!scene.Physics.Raycast(ray, out var hit, maxDistance, layerMask)) return null;
        var target = hit.Collider.SceneObject.GetComponentInParent<Interactable>();
        if (target is null || !target.IsActiveAndEnabled) return null;
        point = hit.Point;
        return target;
    }

    private void UpdateTouch(Interactable? under)
    {
        // A held object stays touched while it trails the pointer.
        if (Held is not null) under = Held;
        if (under != Hovered) ChangeTouch(under);
    }

    // Kept apart from the per-frame check: the event closures are made only when the touch changes.
    private void ChangeTouch(Interactable? under)
    {
        var previous = Hovered;
        Hovered = under;
        if (previous is not null && !previous.IsDestroyed) Untouch(previous);
        if (under is not null) Touch(under);
    }

    // Each closure is made in a method of its own: an optimised build hoists a closure's
    // allocation to the start of the scope that declares what it captures, which in a per-frame
    // method would cost every frame, not only the frame the event fires.
    private void Touch(Interactable target) => Guard(() => target.Touch(SceneObject));

    private void Untouch(Interactable target) => Guard(() => target.Untouch(SceneObject));

    private void BeginUse(Interactable target)
    {
        Using = target;
        Guard(() => target.StartUse(SceneObject));
    }

    private void EndUse()
    {
        var target = Using!;
        Using = null;
        if (!target.IsDestroyed) Guard(() => target.EndUse(SceneObject));
    }

    private void BeginGrab(Interactable target, Vector3 hitPoint, Camera cam)
    {
        Held = target;
        grabOffset = target.Transform.Position - hitPoint;
        grabHeight = hitPoint.Y;
        grabDepth = Vector3.Dot(hitPoint - cam.Transform.Position, cam.Transform.Forward);
        Guard(() => target.Grab(SceneObject));
    }

    private void Drag(Ray ray, Camera cam)
    {
        Vector3 point;
        float dy = ray.Direction.Y;
        float t = MathF.Abs(dy) >= minPlaneSlope ? (grabHeight - ray.Origin.Y) / dy : -1f;
        if (t > 0f && t <= maxDistance)
        {
            point = ray.GetPoint(t);
        }
        else
        {
            // Keep the grab point at the depth it had in the camera's view.
            float along = Vector3.Dot(ray.Direction, cam.Transform.Forward);
            if (along <= 1e-4f) return;
            point = cam.Transform.Position + ray.Direction * (grabDepth / along);
        }
        var target = point + grabOffset;
        if (float.IsFinite(target.X + target.Y + target.Z)) Held!.Transform.Position = target;
    }

    private void Release(bool snap)
    {
        var target = Held!;
        Held = null;
        if (target.IsDestroyed) return;
        Guard(() => target.Ungrab(SceneObject));
        if (!snap || !target.IsActiveAndEnabled) return;

        var position = target.Transform.Position;
        zones.Clear();
        Scene.FindComponents(zones);
        foreach (var zone in zones)
        {
            if (!zone.IsActiveAndEnabled || zone.SceneObject == target.SceneObject) continue;
            if (zone.SnappedObject is not null && zone.SnappedObject != target.SceneObject) continue;
            if (!zone.Contains(position)) continue;
            bool snapped = false;
            Guard(() => snapped = zone.Snap(target));
            if (snapped) break;
        }
        zones.Clear();
    }

    private void DropLostTargets()
    {
        if (Hovered is not null && !Hovered.IsActiveAndEnabled)
        {
            var lost = Hovered;
            Hovered = null;
            if (!lost.IsDestroyed) Untouch(lost);
        }
        if (Using is not null && !Using.IsActiveAndEnabled) EndUse();
        if (Held is not null && !Held.IsActiveAndEnabled) Release(snap: false);
    }

    // A throwing listener must not leave the pointer's own state half-changed.
    private void Guard(Action action) => Scene.Guard(this, action, "interaction event");
}
