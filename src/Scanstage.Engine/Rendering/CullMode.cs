namespace Scanstage.Engine.Rendering;

/// <summary>Which faces of a material's triangles are left out.</summary>
public enum CullMode
{
    /// <summary>Back faces are culled: the default.</summary>
    Back,

    /// <summary>Both faces are drawn (the inside of a cut-away shows).</summary>
    Off,
}
