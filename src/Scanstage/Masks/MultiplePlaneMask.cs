using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// Up to four spherical cut-aways, one per mask object: its world position is the centre and
/// its local scale x the diameter. A count selector decides how many the material uses; all
/// four are written every frame regardless. Its invert toggle writes the opposite sign of the
/// other masks. All five references are needed: with one missing it says which, once, and
/// stays idle.
/// </summary>
public sealed class MultiplePlaneMask : Component
{
    public Transform? mask1;
    public Transform? mask2;
    public Transform? mask3;
    public Transform? mask4;
    /// <summary>The dissolve material driven.</summary>
    public Material? material;

    private readonly Transform?[] masks = new Transform?[4];
    private bool missingReported;

    protected override void OnStart()
    {
        UIChangeInvert(false);
        UIChangeCount(3);
        UIChangeNoise(0f);
    }

    protected override void OnFrame()
    {
        if (!CheckReferences()) return;
        for (int i = 0; i < masks.Length; i++)
        {
            var mask = masks[i]!;
            material!.SetVector(DissolveNames.MaskPositions[i], new Vector4(mask.Position, 0f));
            material.SetFloat(DissolveNames.MaskSphereRadii[i], mask.LocalScale.X * 0.5f);
        }
    }

    /// <summary>Toggle: on writes +1, off −1.</summary>
    public void UIChangeInvert(bool value)
    {
        if (!CheckReferences()) return;
        material!.SetFloat(DissolveNames.AxisInvert, value ? 1f : -1f);
    }

    /// <summary>Selector: 1, 2, 3 use two, three, four spheres; anything else only the first.</summary>
    public void UIChangeCount(int value)
    {
        if (!CheckReferences()) return;
        var keywords = DissolveNames.CountKeywords;
        foreach (var keyword in keywords) material!.DisableKeyword(keyword);
        if (value >= 1 && value <= keywords.Length) material!.EnableKeyword(keywords[value - 1]);
    }

    public void UIChangeNoise(float value)
    {
        if (!AcceptFinite(value, nameof(UIChangeNoise))) return;
        if (!CheckReferences()) return;
        material!.SetFloat(DissolveNames.NoiseStrength, value);
    }

    /// <summary>True when every reference is set; otherwise logs the missing ones the first time.</summary>
    private bool CheckReferences()
    {
        masks[0] = mask1;
        masks[1] = mask2;
        masks[2] = mask3;
        masks[3] = mask4;
        if (material is not null && mask1 is not null && mask2 is not null && mask3 is not null && mask4 is not null)
            return true;
        if (!missingReported)
        {
            missingReported = true;
            Log.Error($"MultiplePlaneMask on '{Name}': {MissingFields()} not set; the sphere cut-aways stay off.");
        }
        return false;
    }

    private string MissingFields()
    {
        var missing = new List<string>(5);
        if (mask1 is null) missing.Add(nameof(mask1));
        if (mask2 is null) missing.Add(nameof(mask2));
        if (mask3 is null) missing.Add(nameof(mask3));
        if (mask4 is null) missing.Add(nameof(mask4));
        if (material is null) missing.Add(nameof(material));
        return string.Join(", ", missing);
    }
}
