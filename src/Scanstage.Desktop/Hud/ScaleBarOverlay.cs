using System.Numerics;
using Raylib_cs;
using Scanstage.Cameras;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// Draws the scene's <see cref="ScaleBar"/> at the bottom of the window, measured at the depth
/// the window's camera orbits (which only the window knows), with its length written above it.
/// </summary>
internal sealed class ScaleBarOverlay
{
    public const float TextSize = 15f;
    public const float RightMargin = 262f;
    public const float BottomMargin = 22f;

    private Scene? scene;
    private ScaleBar? bar;
    private float labelled = -1f;
    private string label = "";

    public void Draw(Scene? current, CameraController control, TextRenderer text, int width, int height)
    {
        if (!ReferenceEquals(current, scene))
        {
            scene = current;
            bar = current?.FindComponent<ScaleBar>();
        }
        var b = bar;
        if (b is null || b.IsDestroyed || !b.shown || control.Camera is not { } camera) return;
        b.Measure(control.Distance, camera.fieldOfView, height);
        if (b.Pixels <= 0f) return;
        if (b.Metres != labelled)
        {
            labelled = b.Metres;
            label = ScaleBar.Label(b.Metres);
        }
        float right = width - RightMargin, y = height - BottomMargin, left = right - b.Pixels;
        var shadow = new Color(0, 0, 0, 170);
        var ink = UiStyle.Text;
        Raylib.DrawRectangleRec(new Rectangle(left - 1f, y - 1f, b.Pixels + 2f, 4f), shadow);
        Raylib.DrawRectangleRec(new Rectangle(left, y, b.Pixels, 2f), ink);
        Raylib.DrawRectangleRec(new Rectangle(left, y - 6f, 2f, 8f), ink);
        Raylib.DrawRectangleRec(new Rectangle(right - 2f, y - 6f, 2f, 8f), ink);
        float w = text.Measure(label, TextSize);
        text.DrawOutlined(label, new Vector2(left + (b.Pixels - w) * 0.5f, y - 8f - TextSize), TextSize, ink, shadow);
    }
}
