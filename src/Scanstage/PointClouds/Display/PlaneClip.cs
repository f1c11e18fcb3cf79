using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// A cutting plane given by its own object: its world position is a point of the plane and its
/// up axis the normal, written to a dissolve material every frame as the plane mask writes them.
/// </summary>
public sealed class PlaneClip : Component
{
    /// <summary>The dissolve material driven.</summary>
    public Material? material;
    /// <summary>Keeps the normal's side when set, the other side when not.</summary>
    public bool invert;

    protected override void OnFrame()
    {
        if (material is null) return;
        material.SetVector(DissolveNames.MaskPosition, new Vector4(Transform.Position, 0f));
        material.SetVector(DissolveNames.MaskPlaneNormal, new Vector4(Transform.Up, 0f));
        material.SetFloat(DissolveNames.AxisInvert, DissolveNames.InvertSign(invert));
    }
}
