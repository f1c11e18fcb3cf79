/*
 * Holds the fixed colours that the UI layers draw with, plus two helpers that yield Raylib's byte
 * colours, one from the engine's float colours and one by scaling a colour's alpha.
 */
using Raylib_cs;

namespace Scanstage.Desktop.Ui;

/// <summary>The widget and HUD palette.</summary>
internal static class UiStyle
{
    public static readonly Color Text = new(232, 236, 242, 255);
    public static readonly Color TextDim = new(160, 168, 180, 255);
    public static readonly Color Accent = new(66, 150, 250, 255);
    public static readonly Color AccentHover = new(96, 170, 255, 255);
    public static readonly Color Control = new(44, 50, 60, 255);
    public static readonly Color ControlHover = new(60, 68, 82, 255);
    public static readonly Color ControlBorder = new(92, 100, 114, 255);
    public static readonly Color Backdrop = new(14, 16, 20, 200);
    public static readonly Color Outline = new(0, 0, 0, 220);
    public static readonly Color Warning = new(255, 200, 90, 255);
    public static readonly Color Error = new(255, 110, 100, 255);

    /// <summary>
    /// Rounding comes before the clamp, so 0.5 gives 128, and a channel above 1 saturates at 255
    /// instead of wrapping in the byte cast.
    /// </summary>
    public static Color ToRaylib(Scanstage.Engine.Mathematics.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Multiplies the alpha already there and truncates, so 255 at 0.5 gives 127.
    /// </summary>
    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha), 0, 255));
}
