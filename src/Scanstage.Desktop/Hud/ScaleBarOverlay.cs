using System.Numerics;
using Raylib_cs;
using Scanstage.Cameras;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// Draws the scene's <see cref="ScaleBar"/> at the bottom of the window, measured at the depth
/// the window's camera orbits (which only the window knows), with its length written above it,
/// wherever no panel window covers it (<see cref="ScaleBarPlace"/>).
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
    private Vector2? lastAt;

    /// <summary>The bar and its label as drawn in the last frame (zero size when it was not drawn).</summary>
    public Scanstage.Desktop.Ui.Panels.PanelReport Box { get; private set; }

    /// <summary>Room round the bar and its label that no window may take.</summary>
    private const float Pad = 4f;

    public void Draw(Scene? current, CameraController control, TextRenderer text, int width, int height,
        IReadOnlyList<Scanstage.Desktop.Ui.Panels.PanelReport> windows, Scanstage.Desktop.Ui.Panels.PanelReport? status)
    {
        Box = default;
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
        float w = text.Measure(label, TextSize);
        // The box holds the bar (ticks 6 px up) and its label above, centred on it.
        float boxWidth = MathF.Max(b.Pixels, w) + 2f * Pad, boxHeight = 8f + TextSize + 8f + 2f * Pad;
        var size = new Vector2(boxWidth, boxHeight);
        float homeRight = width - RightMargin, homeY = height - BottomMargin;
        var home = new Vector2(homeRight - b.Pixels - Pad - (boxWidth - 2f * Pad - b.Pixels) * 0.5f, homeY - 8f - TextSize - Pad);
        var at = ScaleBarPlace.Find(size, home, lastAt, new Vector2(width, height), windows, status);
        lastAt = at;
        Box = new Scanstage.Desktop.Ui.Panels.PanelReport("scale bar", at.X, at.Y, size.X, size.Y, false);
        float left = at.X + Pad + (boxWidth - 2f * Pad - b.Pixels) * 0.5f, right = left + b.Pixels, y = at.Y + Pad + TextSize + 8f;
        var shadow = new Color(0, 0, 0, 170);
        var ink = UiStyle.Text;
        Raylib.DrawRectangleRec(new Rectangle(left - 1f, y - 1f, b.Pixels + 2f, 4f), shadow);
        Raylib.DrawRectangleRec(new Rectangle(left, y, b.Pixels, 2f), ink);
        Raylib.DrawRectangleRec(new Rectangle(left, y - 6f, 2f, 8f), ink);
        Raylib.DrawRectangleRec(new Rectangle(right - 2f, y - 6f, 2f, 8f), ink);
        text.DrawOutlined(label, new Vector2(left + (b.Pixels - w) * 0.5f, y - 8f - TextSize), TextSize, ink, shadow);
    }
}
