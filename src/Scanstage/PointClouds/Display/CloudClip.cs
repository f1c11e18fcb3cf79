using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// Cuts a cloud as a cut-away mask cuts solids: every frame it copies the mask settings the masks
/// wrote to <see cref="source"/> (a dissolve material) onto the cloud's points material, whose
/// shader drops the points on the cut side. The masks and their material are only read. With no
/// source the cloud is whole.
/// </summary>
public sealed class CloudClip : Component
{
    /// <summary>The points material cut; the renderer's shared material when left unset.</summary>
    public Material? material;
    /// <summary>The dissolve material whose mask settings cut the cloud; null leaves it whole.</summary>
    public Material? source;

    private static readonly string[] floatNames =
    [
        DissolveNames.CutoffAxis, DissolveNames.MaskOffset, DissolveNames.NoiseStrength, DissolveNames.AxisInvert,
        DissolveNames.MaskSphereRadius, DissolveNames.Mask2SphereRadius, DissolveNames.Mask3SphereRadius, DissolveNames.Mask4SphereRadius,
    ];

    private static readonly string[] vectorNames =
    [
        DissolveNames.MaskPosition, DissolveNames.MaskPlaneNormal, DissolveNames.Mask2Position, DissolveNames.Mask3Position,
        DissolveNames.Mask4Position, DissolveNames.BoxBoundsMin, DissolveNames.BoxBoundsMax,
    ];

    protected override void OnStart()
    {
        material ??= GetComponent<MeshRenderer>()?.SharedMaterial;
        if (material is not null) Copy(source, material);
    }

    protected override void OnFrame()
    {
        if (material is not null) Copy(source, material);
    }

    /// <summary>
    /// Makes <paramref name="target"/> cut where <paramref name="mask"/> cuts: the same mode and
    /// count keywords (box mode, which a dissolve material selects by having no mode keyword,
    /// becomes <see cref="CloudLookNames.ClipBox"/>) and the same mask numbers. Keywords are only
    /// written where they differ, so the shader variant is not looked up anew every frame.
    /// </summary>
    public static void Copy(Material? mask, Material target)
    {
        ArgumentNullException.ThrowIfNull(target);
        bool anyMode = false;
        foreach (var keyword in DissolveNames.ModeKeywords)
        {
            bool on = mask is not null && mask.IsKeywordEnabled(keyword);
            anyMode |= on;
            Match(target, keyword, on);
        }
        foreach (var keyword in DissolveNames.CountKeywords)
            Match(target, keyword, mask is not null && mask.IsKeywordEnabled(keyword));
        Match(target, CloudLookNames.ClipBox, mask is not null && !anyMode);
        if (mask is null) return;
        foreach (var name in floatNames)
            if (mask.HasFloat(name)) target.SetFloat(name, mask.GetFloat(name));
        foreach (var name in vectorNames)
            if (mask.HasVector(name)) target.SetVector(name, mask.GetVector(name));
        if (mask.HasMatrix(DissolveNames.BoxTRS)) target.SetMatrix(DissolveNames.BoxTRS, mask.GetMatrix(DissolveNames.BoxTRS));
    }

    private static void Match(Material target, string keyword, bool on)
    {
        if (target.IsKeywordEnabled(keyword) == on) return;
        if (on) target.EnableKeyword(keyword);
        else target.DisableKeyword(keyword);
    }
}
