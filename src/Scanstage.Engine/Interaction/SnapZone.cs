using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Interaction;

/// <summary>
/// A volume an interactable can be dropped into: it snaps to the zone's pose, and both the zone
/// and the object raise their snapped events; grabbing it out again unsnaps it.
/// </summary>
public sealed class SnapZone : Component
{
    /// <summary>Half sizes of the zone's volume in its local space.</summary>
    public Vector3 extents = new(0.5f, 0.5f, 0.5f);

    public event EventHandler<SnapZoneEventArgs>? ObjectSnapped;
    public event EventHandler<SnapZoneEventArgs>? ObjectUnsnapped;

    public SceneObject? SnappedObject { get; private set; }

    public int HandlerCount =>
        (ObjectSnapped?.GetInvocationList().Length ?? 0) + (ObjectUnsnapped?.GetInvocationList().Length ?? 0);

    public bool Contains(Vector3 worldPoint)
    {
        var p = Transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(p.X) <= extents.X && MathF.Abs(p.Y) <= extents.Y && MathF.Abs(p.Z) <= extents.Z;
    }

    /// <summary>Snaps the object to the zone's pose; refused while another object is snapped.</summary>
    public bool Snap(Interactable item)
    {
        if (SnappedObject is not null && SnappedObject != item.SceneObject) return false;
        if (SnappedObject == item.SceneObject) return true;
        item.SnappedZone?.Unsnap(item);
        item.Transform.Position = Transform.Position;
        item.Transform.Rotation = Transform.Rotation;
        SnappedObject = item.SceneObject;
        item.SnappedZone = this;
        ObjectSnapped?.Invoke(this, new SnapZoneEventArgs(item.SceneObject));
        item.RaiseSnapped();
        return true;
    }

    public void Unsnap(Interactable item)
    {
        if (SnappedObject != item.SceneObject) return;
        SnappedObject = null;
        item.SnappedZone = null;
        ObjectUnsnapped?.Invoke(this, new SnapZoneEventArgs(item.SceneObject));
        item.RaiseUnsnapped();
    }
}
