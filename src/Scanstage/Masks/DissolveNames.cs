using Scanstage.Engine.Rendering;

namespace Scanstage.Masks;

/// <summary>
/// Every keyword and property name the masks write to a dissolve material, and the few the
/// scene authors for the shader's looks. The masks reach the renderer only through these names;
/// the keywords double as preprocessor symbols of the "Dissolve" shader's variants.
/// </summary>
public static class DissolveNames
{
    public const string ShaderName = "Dissolve";

    // Mode keywords: exactly one is enabled at a time, and NONE never by a mask.
    public const string MaskNone = "_DISSOLVEMASK_NONE";
    public const string MaskAxisLocal = "_DISSOLVEMASK_AXIS_LOCAL";
    public const string MaskAxisGlobal = "_DISSOLVEMASK_AXIS_GLOBAL";
    public const string MaskPlane = "_DISSOLVEMASK_PLANE";
    public const string MaskSphere = "_DISSOLVEMASK_SPHERE";

    // Count keywords: how many of the four spheres are used; none enabled means one.
    public const string CountTwo = "_DISSOLVEMASK_COUNT_TWO";
    public const string CountThree = "_DISSOLVEMASK_COUNT_THREE";
    public const string CountFour = "_DISSOLVEMASK_COUNT_FOUR";

    /// <summary>Float: the self-animating dissolve, 0 (whole) to 1 (gone).</summary>
    public const string Cutoff = "_DissolveCutoff";
    /// <summary>Vector: the object's world position, which anchors the dissolve pattern to it.</summary>
    public const string ObjectWorldPos = "_Dissolve_ObjectWorldPos";
    /// <summary>Float: axis index 0, 1 or 2 (X, Y, Z).</summary>
    public const string CutoffAxis = "_DissolveCutoffAxis";
    /// <summary>Float: the cut's position along the axis.</summary>
    public const string MaskOffset = "_DissolveMaskOffset";
    /// <summary>Float: how far the noise roughens the cut edge.</summary>
    public const string NoiseStrength = "_DissolveNoiseStrength";
    /// <summary>Float: −1 or +1; which side of the cut is kept.</summary>
    public const string AxisInvert = "_DissolveAxisInvert";
    public const string MaskPosition = "_DissolveMaskPosition";
    public const string MaskPlaneNormal = "_DissolveMaskPlaneNormal";
    public const string MaskSphereRadius = "_DissolveMaskSphereRadius";
    public const string Mask2Position = "_DissolveMask2Position";
    public const string Mask2SphereRadius = "_DissolveMask2SphereRadius";
    public const string Mask3Position = "_DissolveMask3Position";
    public const string Mask3SphereRadius = "_DissolveMask3SphereRadius";
    public const string Mask4Position = "_DissolveMask4Position";
    public const string Mask4SphereRadius = "_DissolveMask4SphereRadius";
    /// <summary>Vector: the box's minimum corner in its own unscaled frame.</summary>
    public const string BoxBoundsMin = "_DissolveMaskBoxBoundsMin";
    /// <summary>Vector: the box's maximum corner in its own unscaled frame.</summary>
    public const string BoxBoundsMax = "_DissolveMaskBoxBoundsMax";
    /// <summary>Matrix: world to the box's frame (translation and rotation only).</summary>
    public const string BoxTRS = "_DissolveMaskBoxTRS";

    // Authored with the scene, never written by a mask.
    /// <summary>Colour of the glowing band along every cut edge.</summary>
    public const string EdgeColor = "_DissolveEdgeColor";
    /// <summary>Width of that band in world units.</summary>
    public const string EdgeWidth = "_DissolveEdgeWidth";
    /// <summary>Flat colour of the inside surfaces seen through a cut.</summary>
    public const string SectionColor = "_DissolveSectionColor";
    /// <summary>Float 0 turns back-face culling off, so the inside shows through a cut.</summary>
    public const string Cull = Material.Props.Cull;

    // Arrays made once: a span over a new string array would allocate on every read.
    private static readonly string[] modeKeywords = { MaskNone, MaskAxisLocal, MaskAxisGlobal, MaskPlane, MaskSphere };
    private static readonly string[] countKeywords = { CountTwo, CountThree, CountFour };
    private static readonly string[] maskPositions = { MaskPosition, Mask2Position, Mask3Position, Mask4Position };
    private static readonly string[] maskSphereRadii = { MaskSphereRadius, Mask2SphereRadius, Mask3SphereRadius, Mask4SphereRadius };

    /// <summary>The mode keywords in the order a mode switch disables them.</summary>
    public static ReadOnlySpan<string> ModeKeywords => modeKeywords;

    /// <summary>The count keywords for count selections 1, 2 and 3, in the order they are disabled.</summary>
    public static ReadOnlySpan<string> CountKeywords => countKeywords;

    /// <summary>Sphere position properties of masks 1 to 4.</summary>
    public static ReadOnlySpan<string> MaskPositions => maskPositions;

    /// <summary>Sphere radius properties of masks 1 to 4.</summary>
    public static ReadOnlySpan<string> MaskSphereRadii => maskSphereRadii;

    /// <summary>Disables all five mode keywords in their fixed order, then enables <paramref name="mode"/>.</summary>
    public static void SwitchMode(Material material, string mode)
    {
        foreach (var keyword in ModeKeywords) material.DisableKeyword(keyword);
        material.EnableKeyword(mode);
    }

    /// <summary>The sign most masks write: −1 when inverted, +1 when not.</summary>
    public static float InvertSign(bool inverted) => inverted ? -1f : 1f;
}
