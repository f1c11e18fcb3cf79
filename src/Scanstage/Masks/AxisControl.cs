using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// Cuts a dissolve material along a world or object-local axis, driven by UI controls. The
/// material is shared, so it is put back to its default state when this stops.
/// </summary>
public sealed class AxisControl : Component
{
    /// <summary>The dissolve material driven.</summary>
    public Material? material;

    private int axis;
    private bool isGlobal;

    internal int Axis => axis;
    internal bool IsGlobal => isGlobal;

    protected override void OnStart() => ResetMaterial();

    protected override void OnDisable() => ResetMaterial();

    /// <summary>Toggle: a world axis when on, the object's own axis when off.</summary>
    public void UIToogleGlobal(bool value)
    {
        isGlobal = value;
        if (material is null) return;
        DissolveNames.SwitchMode(material, isGlobal ? DissolveNames.MaskAxisGlobal : DissolveNames.MaskAxisLocal);
    }

    /// <summary>Selector: 0, 1, 2 for X, Y, Z.</summary>
    public void UIAxisChanged(int value)
    {
        axis = value;
        material?.SetFloat(DissolveNames.CutoffAxis, axis);
    }

    /// <summary>
    /// Slider 0..1: places the cut in the range of the axis and space current now; a later axis
    /// or space change leaves the written offset alone until the slider moves again.
    /// </summary>
    public void UIOffsetChanged(float value)
    {
        if (!AcceptFinite(value, nameof(UIOffsetChanged))) return;
        material?.SetFloat(DissolveNames.MaskOffset, RemapSliderValue(value));
    }

    public void UINoiseChanged(float value)
    {
        if (!AcceptFinite(value, nameof(UINoiseChanged))) return;
        material?.SetFloat(DissolveNames.NoiseStrength, value);
    }

    public void UIToggleInvert(bool value)
    {
        material?.SetFloat(DissolveNames.AxisInvert, DissolveNames.InvertSign(value));
    }

    private void ResetMaterial()
    {
        UIToogleGlobal(true);
        UIAxisChanged(1);
        UIOffsetChanged(0.5f);
        UINoiseChanged(0f);
        UIToggleInvert(true);
    }

    /// <summary>The slider's 0..1 spread over the part of the axis the scene's objects occupy.</summary>
    private float RemapSliderValue(float value)
    {
        float start, end;
        switch (axis)
        {
            case 0:
                (start, end) = isGlobal ? (-7.0f, 7.4f) : (-1.0f, 1.5f);
                break;
            case 1:
                (start, end) = isGlobal ? (-1.0f, 4.0f) : (-1.0f, 4.2f);
                break;
            case 2:
                (start, end) = isGlobal ? (-7.4f, 8.0f) : (-1.2f, 1.2f);
                break;
            default:
                return 0.5f;
        }
        float t = Math.Clamp(value, 0f, 1f);
        return start + (end - start) * t;
    }
}
