using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// A box-shaped cut-away given by its own object: the bounds of the mesh it shows (read once at
/// start), scaled by its local scale, placed at its world position and turned by its rotation.
/// </summary>
public sealed class BoxMask : Component
{
    /// <summary>The dissolve material driven.</summary>
    public Material? mat;
    /// <summary>Selects the invert sign: −1 when set, +1 when not.</summary>
    public bool invert;

    private Bounds bound;

    protected override void OnStart()
    {
        bound = GetComponent<MeshFilter>()!.sharedMesh!.Bounds;
    }

    protected override void OnFrame()
    {
        if (mat is null) return;
        var scale = Transform.LocalScale;
        mat.SetFloat(DissolveNames.AxisInvert, DissolveNames.InvertSign(invert));
        mat.SetVector(DissolveNames.BoxBoundsMin, new Vector4(bound.Min * scale, 0f));
        mat.SetVector(DissolveNames.BoxBoundsMax, new Vector4(bound.Max * scale, 0f));
        // Scale is left out: it is already in the bounds, so the frame stays undistorted.
        mat.SetMatrix(DissolveNames.BoxTRS, Transform.WorldToLocalMatrixUnscaled());
    }
}
