using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The colour legend of the scene's cloud: a gradient bar with the mode's title and its low and
/// high values with units, centred under the scene toggles (a passing notice may stand over it)
/// at the top edge, where the scenes
/// show sky and put no panels. Shown only while the cloud is coloured by a scalar (not white, not RGB).
/// </summary>
internal sealed class CloudLegend
{
    public const float BarWidth = 260f;
    public const float BarHeight = 12f;
    private const float Pad = 8f, TitleSize = 15f, ValueSize = 14f, Top = 86f;
    private const int Segments = 48;

    private readonly CharBuffer line = new(64);
    private Scene? scene;
    private CloudLook? look;

    /// <summary>Where the bar was last drawn (tests and screenshots), empty when hidden.</summary>
    public Rectangle LastBar { get; private set; }

    public void Draw(Scene? current, TextRenderer text, int width, int height)
    {
        LastBar = default;
        if (!ReferenceEquals(current, scene))
        {
            scene = current;
            look = current?.FindComponent<CloudLook>();
        }
        var l = look;
        if (l is null || l.IsDestroyed || !l.IsActiveAndEnabled) return;
        var legend = l.Legend;
        if (!legend.HasGradient) return;

        float boxW = BarWidth + 2f * Pad;
        float boxH = Pad + TitleSize + 4f + BarHeight + 4f + ValueSize + Pad;
        var box = new Rectangle((width - boxW) * 0.5f, Top, boxW, boxH);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, new Color(12, 14, 18, 215));
        float x = box.X + Pad, y = box.Y + Pad;

        line.Clear().Append(CloudPanelName(legend.Mode));
        if (legend.Unit.Length > 0) line.Append(" (").Append(legend.Unit).Append(')');
        text.Draw(line.Span, new Vector2(x, y), TitleSize, UiStyle.Text);
        y += TitleSize + 4f;

        float step = BarWidth / Segments;
        for (int i = 0; i < Segments; i++)
        {
            var a = Gradient.Evaluate((i + 0.5f) / Segments);
            Raylib.DrawRectangleRec(new Rectangle(x + i * step, y, step + 0.5f, BarHeight), UiStyle.ToRaylib(a));
        }
        LastBar = new Rectangle(x, y, BarWidth, BarHeight);
        y += BarHeight + 4f;

        string format = legend.Mode is ColourMode.Height or ColourMode.Range ? "0.0" : "0";
        line.Clear().Append(legend.Min, format);
        text.Draw(line.Span, new Vector2(x, y), ValueSize, UiStyle.TextDim);
        line.Clear().Append(legend.Max, format);
        float w = text.Measure(line.Span, ValueSize);
        text.Draw(line.Span, new Vector2(x + BarWidth - w, y), ValueSize, UiStyle.TextDim);
    }

    private static string CloudPanelName(ColourMode mode) => mode == ColourMode.Rgb ? "RGB" : mode switch
    {
        ColourMode.Height => "Height",
        ColourMode.Range => "Range",
        ColourMode.Intensity => "Intensity",
        ColourMode.Ring => "Ring",
        _ => "White",
    };
}
