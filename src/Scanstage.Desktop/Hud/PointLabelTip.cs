using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Scenes;
using Scanstage.Tools.Hover;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The class and instance of the cloud point under the pointer, in a small box beside the
/// pointer, while the scene's hover finds one (the cloud coloured by class).
/// </summary>
internal sealed class PointLabelTip
{
    private const float Size = 15f, Pad = 5f, Offset = 16f;
    private Scene? scene;
    private PointLabelHover? hover;

    /// <summary>Where the box was last drawn, empty when hidden (tests and screenshots).</summary>
    public Rectangle LastBox { get; private set; }

    public void Draw(Scene? current, TextRenderer text, int width, int height)
    {
        LastBox = default;
        if (!ReferenceEquals(current, scene))
        {
            scene = current;
            hover = current?.FindComponent<PointLabelHover>();
        }
        var h = hover;
        if (h is null || h.IsDestroyed || !h.IsActiveAndEnabled || !h.HasPoint) return;
        string label = h.Text;
        // The pointer is kept with its origin at the bottom left; the screen's is the top left.
        var at = new Vector2(h.PointerAt.X, height - h.PointerAt.Y);
        float w = text.Measure(label, Size) + 2f * Pad, boxH = Size + 2f * Pad;
        float x = Math.Min(at.X + Offset, width - w - 2f), y = Math.Min(at.Y + Offset, height - boxH - 2f);
        var box = new Rectangle(Math.Max(x, 2f), Math.Max(y, 2f), w, boxH);
        Raylib.DrawRectangleRounded(box, 0.25f, 6, new Color(12, 14, 18, 225));
        var swatch = Scanstage.Semantics.SemanticClasses.Get(h.Label).Colour;
        Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y + boxH - 3f, w, 3f), UiStyle.ToRaylib(swatch));
        text.Draw(label, new Vector2(box.X + Pad, box.Y + Pad), Size, UiStyle.Text);
        LastBox = box;
    }
}
