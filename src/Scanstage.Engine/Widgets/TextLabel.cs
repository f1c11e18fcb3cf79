using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Widgets;

/// <summary>
/// A line of text. On a screen-space canvas <see cref="fontSize"/> is in pixels; on a
/// world-space canvas it is in the canvas's units, so the object's scale applies.
/// </summary>
public sealed class TextLabel : Widget
{
    public string text = "";
    public float fontSize = 18f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Left;
    /// <summary>A dark plate behind the text keeps it legible over busy backgrounds.</summary>
    public bool backdrop;
    /// <summary>
    /// On a world-space canvas, a height in pixels to draw at whatever the distance (0: the
    /// label scales with the world). Such labels are also kept clear of one another.
    /// </summary>
    public float pixelHeight;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}
