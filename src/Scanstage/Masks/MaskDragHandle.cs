using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// Lets the desktop pointer slide a mask object over the ground at its own height: press the
/// button (the secondary one, as for grabbing interactables) on the object's collider and drag.
/// Mask objects sit on the layer ordinary ray casts skip, so the scanner and the gizmo placement
/// see through them; this casts against that layer alone.
/// </summary>
public sealed class MaskDragHandle : Component
{
    /// <summary>The layers the handle's collider may be hit on.</summary>
    public int layerMask = 1 << SceneObject.IgnoreRaycastLayer;
    /// <summary>The pointer button that drags.</summary>
    public PointerButton button = PointerButton.Secondary;
    /// <summary>Farthest a drag may carry the object from the camera, so a ray grazing the horizon cannot fling it away.</summary>
    public float maxDistance = 60f;

    private bool dragging;
    private Vector3 grabOffset;
    private float height;

    public bool IsDragging => dragging;

    protected override void OnDisable() => dragging = false;

    protected override void OnFrame()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        if (!dragging)
        {
            // Left Control belongs to the gizmo placement.
            if (!Input.GetButtonDown(button) || Input.IsPointerOverUI || Input.GetKey(Key.LeftControl)) return;
            var ray = camera.ScreenPointToRay(Input.PointerPosition);
            if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, layerMask)) return;
            if (!hit.Collider.Transform.IsChildOf(Transform)) return;
            height = Transform.Position.Y;
            if (!OnHeightPlane(ray, camera.Transform.Position, out var grabbed)) return;
            grabOffset = Transform.Position - grabbed;
            dragging = true;
            return;
        }

        if (!Input.GetButton(button))
        {
            dragging = false;
            return;
        }
        if (OnHeightPlane(camera.ScreenPointToRay(Input.PointerPosition), camera.Transform.Position, out var point))
            Transform.Position = point + grabOffset;
    }

    /// <summary>Where the ray meets the horizontal plane at the drag height, if in front and near enough.</summary>
    private bool OnHeightPlane(Ray ray, Vector3 cameraPosition, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return false;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (!(t > 0f)) return false;
        point = ray.Origin + ray.Direction * t;
        return Vector3.Distance(point, cameraPosition) <= maxDistance;
    }
}
