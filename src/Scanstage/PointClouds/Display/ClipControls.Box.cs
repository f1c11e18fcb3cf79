using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// The clip box's own settings: attached to the sensor (the box rides along with it, keeping its
/// place in the sensor's frame, so a driving vehicle never leaves it behind), centred on the
/// sensor, fitted to the cloud, or given a centre and size in numbers.
/// </summary>
public sealed partial class ClipControls
{
    /// <summary>The smallest side, in metres, a box can be given.</summary>
    public const float MinBoxSide = 0.05f;

    /// <summary>Whether the box rides with <see cref="placeNear"/> (the sensor); off, it stays where it is put in the world.</summary>
    public bool attached;

    /// <summary>Where "Centre on sensor" puts the box when the sensor is not <see cref="placeNear"/> (an opened file's viewpoint).</summary>
    public Transform? sensorAt;

    /// <summary>The clouds' points material: "Fit to cloud" fits the box round every shown mesh drawn with it.</summary>
    public Material? cloudMaterial;

    /// <summary>Raised after the mode, the box, the plane's axis, the invert or the attachment change (by the panel or a handle).</summary>
    public event Action? Changed;

    public bool Attached => attached;

    /// <summary>The box's centre in the world.</summary>
    public Vector3 BoxCentre => boxHandle?.Transform.Position ?? Vector3.Zero;

    /// <summary>The box's size along its own axes, in metres.</summary>
    public Vector3 BoxSize => boxHandle?.Transform.LocalScale ?? Vector3.Zero;

    /// <summary>Toggle: the box rides with the sensor (its place kept in the sensor's frame), or stays in the world.</summary>
    public void UISetAttached(bool value)
    {
        attached = value;
        var box = boxHandle;
        if (box is null || box.IsDestroyed || placeNear is null || placeNear.SceneObject.IsDestroyed) return;
        var parent = value ? placeNear : null;
        if (box.Transform.Parent != parent)
        {
            // The sensor turns with its vehicle; the box keeps its own size whatever the parent's scale.
            var size = box.Transform.LocalScale;
            box.Transform.SetParent(parent, true);
            if (value && box.Transform.Parent == placeNear) box.Transform.Rotation = placeNear.Rotation;
            else box.Transform.Rotation = Quaternion.Identity;
            box.Transform.LocalScale = size;
        }
        Changed?.Invoke();
    }

    /// <summary>Button: the box's centre on the sensor (at the offset it was first put at), or on <see cref="sensorAt"/> where given.</summary>
    public void UICentreOnSensor()
    {
        var box = boxHandle;
        if (box is null) return;
        if (sensorAt is not null && !sensorAt.SceneObject.IsDestroyed)
        {
            boxPlaced = true;
            box.Transform.Position = sensorAt.Position;
            Changed?.Invoke();
            return;
        }
        if (placeNear is null || placeNear.SceneObject.IsDestroyed) return;
        boxPlaced = true;
        if (attached && box.Transform.Parent == placeNear) box.Transform.LocalPosition = boxOffset;
        else box.Transform.Position = placeNear.Position + boxOffset;
        Changed?.Invoke();
    }

    /// <summary>Button: the box round every point of the clouds drawn with <see cref="cloudMaterial"/>; false when there are none.</summary>
    public bool UIFitToCloud()
    {
        var box = boxHandle;
        if (box is null || cloudMaterial is null) return false;
        // Along the box's own axes, so an attached box turned with its vehicle still holds every point.
        var rotation = box.Transform.Rotation;
        var toBox = Quaternion.Conjugate(rotation);
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var components = Scene.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is not MeshRenderer r || !r.IsActiveAndEnabled || !ReferenceEquals(r.SharedMaterial, cloudMaterial)) continue;
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var model = r.Transform.LocalToWorldMatrix;
            foreach (var v in mesh.Vertices)
            {
                if (!float.IsFinite(v.X + v.Y + v.Z) || v == Vector3.Zero) continue;
                var p = Vector3.Transform(Vector3.Transform(v, model), toBox);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        if (!(lo.X <= hi.X)) return false;
        var size = Vector3.Max(hi - lo, new Vector3(MinBoxSide)) * 1.001f;
        var centre = Vector3.Transform((lo + hi) * 0.5f, rotation);
        if (!float.IsFinite(size.X + size.Y + size.Z + centre.X + centre.Y + centre.Z)) return false;
        boxPlaced = true;
        box.Transform.Position = centre;
        box.Transform.LocalScale = size;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Fields: the box's centre in the world; a non-finite centre is refused.</summary>
    public void UISetBoxCentre(Vector3 centre)
    {
        var box = boxHandle;
        if (box is null || !float.IsFinite(centre.X + centre.Y + centre.Z)) return;
        boxPlaced = true;
        if (box.Transform.Position == centre) return;
        box.Transform.Position = centre;
        Changed?.Invoke();
    }

    /// <summary>Fields: the box's size along its axes, each side held to at least <see cref="MinBoxSide"/>; a non-finite size is refused.</summary>
    public void UISetBoxSize(Vector3 size)
    {
        var box = boxHandle;
        if (box is null || !float.IsFinite(size.X + size.Y + size.Z)) return;
        size = Vector3.Max(Vector3.Abs(size), new Vector3(MinBoxSide));
        if (box.Transform.LocalScale == size) return;
        box.Transform.LocalScale = size;
        Changed?.Invoke();
    }

    /// <summary>Moves one face of the box to <paramref name="along"/> (metres from the centre along the box's axis <paramref name="axis"/>, 0 x, 1 y, 2 z; sign picks the face), the opposite face staying put.</summary>
    public void MoveBoxFace(int axis, float sign, float along)
    {
        var box = boxHandle;
        if (box is null || axis is < 0 or > 2 || !float.IsFinite(along)) return;
        var t = box.Transform;
        var size = t.LocalScale;
        float half = Component(size, axis) * 0.5f;
        float s = sign < 0f ? -1f : 1f;
        float opposite = -s * half;
        // The moving face may not pass the opposite one.
        float face = s > 0f ? Math.Max(along, opposite + MinBoxSide) : Math.Min(along, opposite - MinBoxSide);
        float newSize = MathF.Abs(face - opposite);
        float shift = (face + opposite) * 0.5f;
        var axisWorld = Vector3.Transform(Unit(axis), t.Rotation);
        t.Position += axisWorld * shift;
        t.LocalScale = With(size, axis, newSize);
        Changed?.Invoke();
    }

    internal static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    internal static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    /// <summary>Raised by a handle drag that moved the box or the plane, so panels follow.</summary>
    internal void HandleMoved() => Changed?.Invoke();
}
