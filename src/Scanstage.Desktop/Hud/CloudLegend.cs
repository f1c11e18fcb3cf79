using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The colour legend of the scene's cloud: a gradient bar with the mode's title, its low and
/// high values with units, a histogram of the points over the bar (scalar modes with a display
/// range) and, for intensity, the retro-reflective band's own colours and count beside it, centred under the scene toggles (a passing notice may stand over it)
/// at the top edge, where the scenes
/// show sky and put no panels. Shown only while the cloud is coloured by a scalar (not white, not RGB),
/// by sensor (a swatch per sensor) or by class (a swatch and name per class the cloud holds).
/// </summary>
internal sealed class CloudLegend
{
    public const float BarWidth = 260f;
    public const float BarHeight = 12f;
    public const float HistogramHeight = 26f;
    /// <summary>Room the corner panels take on each side, which the legend keeps clear of.</summary>
    public const float SidePanels = 250f;
    public const float MinBarWidth = 120f;
    private const float Pad = 8f, TitleSize = 15f, ValueSize = 14f, Top = 86f, RetroWidth = 56f;
    private static readonly Color HistogramColour = new(170, 180, 195, 200);
    private const int Segments = 48;

    private readonly CharBuffer line = new(64);
    private Scene? scene;
    private CloudLook? look;

    /// <summary>Where the bar was last drawn (tests and screenshots), empty when hidden.</summary>
    public Rectangle LastBar { get; private set; }

    /// <summary>Where the histogram over the bar was last drawn, empty when there was none.</summary>
    public Rectangle LastHistogram { get; private set; }

    public void Draw(Scene? current, TextRenderer text, int width, int height)
    {
        LastBar = default;
        LastHistogram = default;
        if (!ReferenceEquals(current, scene))
        {
            scene = current;
            look = current?.FindComponent<CloudLook>();
        }
        var l = look;
        if (l is null || l.IsDestroyed || !l.IsActiveAndEnabled) return;
        var legend = l.Legend;
        if (legend.Mode == ColourMode.Sensor && l.rig is { } rig)
        {
            DrawSensors(rig, text, width);
            return;
        }
        if (legend.Mode == ColourMode.Class)
        {
            DrawClasses(l, text, width);
            return;
        }
        if (!legend.HasGradient) return;
        var bars = l.Histogram;
        bool retro = legend.Mode == ColourMode.Intensity && l.RetroApart;

        float barsH = bars.IsEmpty ? 0f : HistogramHeight + 2f;
        float retroW = retro ? RetroWidth + Pad : 0f;
        // Narrow windows: the bar gives way so the box stays between the corner panels.
        float barWidth = Math.Clamp(width - 2f * SidePanels - retroW - 2f * Pad, MinBarWidth, BarWidth);
        float boxW = barWidth + retroW + 2f * Pad;
        float boxH = Pad + TitleSize + 4f + barsH + BarHeight + 4f + ValueSize + Pad;
        var box = new Rectangle((width - boxW) * 0.5f, Top, boxW, boxH);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, new Color(12, 14, 18, 215));
        float x = box.X + Pad, y = box.Y + Pad;

        line.Clear().Append(CloudPanelName(legend.Mode));
        if (legend.Unit.Length > 0) line.Append(" (").Append(legend.Unit).Append(')');
        if (l.HasRange) line.Append(l.AutoRange ? "  auto 2–98 %" : "  set by hand");
        text.Draw(line.Span, new Vector2(x, y), TitleSize, UiStyle.Text);
        y += TitleSize + 4f;

        float step = barWidth / Segments;
        if (!bars.IsEmpty)
        {
            // How many points each colour gets: a bar per stretch of the gradient under it.
            int peak = Math.Max(l.HistogramPeak, 1);
            float bw = barWidth / bars.Length;
            for (int i = 0; i < bars.Length; i++)
            {
                if (bars[i] == 0) continue;
                float h = MathF.Max(1f, HistogramHeight * bars[i] / peak);
                Raylib.DrawRectangleRec(new Rectangle(x + i * bw, y + HistogramHeight - h, MathF.Max(bw - 1f, 1f), h), HistogramColour);
            }
            LastHistogram = new Rectangle(x, y, barWidth, HistogramHeight);
            y += HistogramHeight + 2f;
        }
        for (int i = 0; i < Segments; i++)
        {
            var a = Gradient.Evaluate((i + 0.5f) / Segments);
            Raylib.DrawRectangleRec(new Rectangle(x + i * step, y, step + 0.5f, BarHeight), UiStyle.ToRaylib(a));
        }
        LastBar = new Rectangle(x, y, barWidth, BarHeight);
        if (retro)
        {
            // The retro-reflective band in its own colours, beside the diffuse gradient.
            float rx = x + barWidth + Pad;
            const int parts = 8;
            for (int i = 0; i < parts; i++)
                Raylib.DrawRectangleRec(new Rectangle(rx + i * RetroWidth / parts, y, RetroWidth / parts + 0.5f, BarHeight),
                    UiStyle.ToRaylib(Gradient.Retro((i + 0.5f) / parts)));
            line.Clear().Append("retro ").Append((long)l.RetroCount);
            text.Draw(line.Span, new Vector2(rx, y - ValueSize - 2f), ValueSize - 2f, UiStyle.TextDim);
            line.Clear().Append("101–255");
            text.Draw(line.Span, new Vector2(rx, y + BarHeight + 4f), ValueSize, UiStyle.TextDim);
        }
        y += BarHeight + 4f;

        string format = legend.Mode is ColourMode.Height or ColourMode.Range ? "0.0" : "0";
        line.Clear().Append(legend.Min, format);
        text.Draw(line.Span, new Vector2(x, y), ValueSize, UiStyle.TextDim);
        line.Clear().Append(legend.Max, format);
        float w = text.Measure(line.Span, ValueSize);
        text.Draw(line.Span, new Vector2(x + barWidth - w, y), ValueSize, UiStyle.TextDim);
    }

    /// <summary>The "Sensor" mode's key: a swatch and the mount of each sensor, one row each.</summary>
    private void DrawSensors(Scanstage.Sensors.SensorRig rig, TextRenderer text, int width)
    {
        int n = rig.Count;
        float rowH = ValueSize + 4f;
        float boxW = BarWidth + 2f * Pad;
        float boxH = Pad + TitleSize + 4f + n * rowH + Pad;
        var box = new Rectangle((width - boxW) * 0.5f, Top, boxW, boxH);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, new Color(12, 14, 18, 215));
        float x = box.X + Pad, y = box.Y + Pad;
        text.Draw("Sensor", new Vector2(x, y), TitleSize, UiStyle.Text);
        y += TitleSize + 4f;
        for (int i = 0; i < n; i++)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y + 2f, 14f, ValueSize - 2f), UiStyle.ToRaylib(Scanstage.Sensors.SensorRig.SensorColour(i)));
            line.Clear().Append((long)(i + 1)).Append(". ").Append(rig.Sensors[i].Name);
            if (!rig.IsSensorOn(i)) line.Append(" (off)");
            text.Draw(line.Span, new Vector2(x + 22f, y), ValueSize, rig.IsSensorOn(i) ? UiStyle.Text : UiStyle.TextDim);
            y += rowH;
        }
        LastBar = new Rectangle(x, box.Y, BarWidth, boxH);
    }

    private readonly List<Scanstage.Semantics.SemanticClass> present = new();

    /// <summary>Names of the classes the cloud holds, in the order the legend lists them (tests).</summary>
    public IReadOnlyList<Scanstage.Semantics.SemanticClass> LastClasses => present;

    /// <summary>The "Class" mode's key: a swatch and the name of each class the cloud holds, in columns.</summary>
    private void DrawClasses(CloudLook l, TextRenderer text, int width)
    {
        l.PresentClasses(present);
        int n = present.Count;
        const float columnW = 130f;
        float rowH = ValueSize + 4f;
        int columns = Math.Clamp((int)((width - 2f * SidePanels - 2f * Pad) / columnW), 1, 3);
        int rows = Math.Max((n + columns - 1) / columns, 1);
        float boxW = Math.Max(columns * columnW, BarWidth) + 2f * Pad;
        float boxH = Pad + TitleSize + 4f + rows * rowH + Pad;
        var box = new Rectangle((width - boxW) * 0.5f, Top, boxW, boxH);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, new Color(12, 14, 18, 215));
        float x = box.X + Pad, y = box.Y + Pad;
        text.Draw(n == 0 ? "Class (no points yet)" : "Class", new Vector2(x, y), TitleSize, UiStyle.Text);
        y += TitleSize + 4f;
        for (int i = 0; i < n; i++)
        {
            float cx = x + (i / rows) * columnW, cy = y + (i % rows) * rowH;
            var c = present[i];
            // Unlabelled is black: a grey frame keeps its swatch visible on the dark box.
            Raylib.DrawRectangleRec(new Rectangle(cx - 1f, cy + 1f, 16f, ValueSize), new Color(110, 110, 120, 255));
            Raylib.DrawRectangleRec(new Rectangle(cx, cy + 2f, 14f, ValueSize - 2f), UiStyle.ToRaylib(c.Colour));
            text.Draw(c.Name, new Vector2(cx + 22f, cy), ValueSize, UiStyle.Text);
        }
        LastBar = new Rectangle(x, box.Y, boxW - 2f * Pad, boxH);
    }

    private static string CloudPanelName(ColourMode mode) => mode == ColourMode.Rgb ? "RGB" : mode switch
    {
        ColourMode.Height => "Height",
        ColourMode.Range => "Range",
        ColourMode.Intensity => "Intensity",
        ColourMode.Ring => "Ring",
        ColourMode.Sensor => "Sensor",
        ColourMode.Class => "Class",
        _ => "White",
    };
}
