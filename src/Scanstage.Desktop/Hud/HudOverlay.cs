using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The window's own overlay: frame rate and time, scene name and foveation level in the top
/// right corner, the help (F1) and the log (F2).
/// </summary>
internal sealed class HudOverlay
{
    private const float Font = 15f;
    private const int LogLines = 14;
    private readonly CharBuffer line = new();
    private float windowSeconds;
    private int windowFrames;
    private float shownFps;
    private float shownMs;

    public bool ShowHelp { get; set; }
    public bool ShowLog { get; set; }
    public bool ShowHud { get; set; } = true;

    /// <summary>A first Esc waits for its second: the overlay says so, since the next Esc quits.</summary>
    public bool QuitArmed { get; set; }

    public void CountFrame(float seconds)
    {
        windowSeconds += seconds;
        windowFrames++;
        // Until the first half second is averaged, show the frame itself.
        if (shownFps == 0f && seconds > 0f)
        {
            shownFps = 1f / seconds;
            shownMs = seconds * 1000f;
        }
        if (windowSeconds >= 0.5f)
        {
            shownFps = windowFrames / windowSeconds;
            shownMs = windowSeconds * 1000f / windowFrames;
            windowSeconds = 0f;
            windowFrames = 0;
        }
    }

    /// <summary>Draws the overlay; the corner block goes to the first corner no widget covers.</summary>
    public void Draw(TextRenderer text, GameLoop loop, int width, int height, IReadOnlyList<Widget> widgets)
    {
        if (ShowHud) DrawCorner(text, loop, width, height, widgets);
        if (ShowLog) DrawLog(text, loop.Log, width, height);
        if (ShowHelp) DrawHelp(text, width, height);
        if (QuitArmed) DrawQuitNotice(text, width, height);
    }

    private static void DrawQuitNotice(TextRenderer text, int width, int height)
    {
        const string notice = "Press Esc again to quit (Ctrl+Q quits at once)";
        const float size = 17f, pad = 10f;
        float w = text.Measure(notice, size) + 2f * pad;
        var box = new Rectangle((width - w) * 0.5f, height * 0.5f - 20f, w, size + 2f * pad);
        Raylib.DrawRectangleRounded(box, 0.2f, 6, new Color(12, 14, 18, 235));
        text.Draw(notice, new Vector2(box.X + pad, box.Y + pad), size, UiStyle.Text);
    }

    private void DrawCorner(TextRenderer text, GameLoop loop, int width, int height, IReadOnlyList<Widget> widgets)
    {
        const float pad = 8f, lineH = 19f;
        float w = 190f;
        var name = loop.ActiveScene?.Name ?? "(no scene)";
        w = MathF.Max(w, text.Measure(name, 17f) + 2 * pad);
        var box = PlaceCorner(w, pad * 2 + lineH * 4, width, height, widgets);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, UiStyle.Backdrop);
        float x = box.X + pad, y = box.Y + pad;
        text.Draw(name, new Vector2(x, y), 17f, UiStyle.Text);
        y += lineH;
        line.Clear().Append(shownFps, "0").Append(" FPS   ").Append(shownMs, "0.0").Append(" ms");
        text.Draw(line.Span, new Vector2(x, y), Font, UiStyle.Text);
        y += lineH;
        line.Clear().Append("Foveation: ").Append(loop.Headset.FixedFoveatedRenderingLevel == FoveationLevel.Low ? "Low" : "Off");
        text.Draw(line.Span, new Vector2(x, y), Font, UiStyle.TextDim);
        y += lineH;
        line.Clear().Append("F1 help   F2 log");
        if (loop.Log.ErrorCount > 0) line.Append("   ").Append(loop.Log.ErrorCount).Append(loop.Log.ErrorCount == 1 ? " error" : " errors");
        text.Draw(line.Span, new Vector2(x, y), Font, loop.Log.ErrorCount > 0 ? UiStyle.Error : UiStyle.TextDim);
    }

    /// <summary>Top right, top left, bottom left, bottom right: the first spot clear of every widget, else top right.</summary>
    internal static Rectangle PlaceCorner(float w, float h, int width, int height, IReadOnlyList<Widget> widgets)
    {
        const float margin = 10f;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = corner is 0 or 3 ? width - w - margin : margin;
            float y = corner < 2 ? margin : height - h - margin;
            if (IsClear(new ScreenRect(x, y, w, h), width, height, widgets)) return new Rectangle(x, y, w, h);
        }
        return new Rectangle(width - w - margin, margin, w, h);
    }

    private static bool IsClear(ScreenRect r, int width, int height, IReadOnlyList<Widget> widgets)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            var o = widgets[i].GetScreenRect(width, height);
            if (o.X < r.Right && r.X < o.Right && o.Y < r.Bottom && r.Y < o.Bottom) return false;
        }
        return true;
    }

    private void DrawLog(TextRenderer text, DebugLog log, int width, int height)
    {
        const float lineH = 18f, pad = 8f;
        var lines = log.Lines;
        int n = Math.Min(LogLines, lines.Count);
        float h = pad * 2 + lineH * (Math.Max(n, 1) + 1);
        var box = new Rectangle(10f, height - h - 10f, MathF.Min(width - 20f, 900f), h);
        Raylib.DrawRectangleRounded(box, 0.05f, 6, new Color(12, 14, 18, 240));
        float x = box.X + pad, y = box.Y + pad;
        line.Clear().Append("Log   ").Append(log.TotalCount).Append(" lines, ").Append(log.WarningCount).Append(" warnings, ").Append(log.ErrorCount).Append(" errors");
        text.Draw(line.Span, new Vector2(x, y), Font, UiStyle.TextDim);
        y += lineH;
        if (n == 0) text.Draw("(empty)", new Vector2(x, y), Font, UiStyle.TextDim);
        for (int i = lines.Count - n; i < lines.Count; i++)
        {
            var l = lines[i];
            line.Clear().Append(l.Time, "0.00").Append("  ").Append(l.Text);
            var color = l.Level switch { LogLevel.Error => UiStyle.Error, LogLevel.Warning => UiStyle.Warning, _ => UiStyle.Text };
            text.Draw(line.Span, new Vector2(x, y), Font, color);
            y += lineH;
        }
    }

    private static void DrawHelp(TextRenderer text, int width, int height)
    {
        const float lineH = 21f, pad = 18f, column = 150f;
        int rows = KeyTable.Mouse.Length + KeyTable.Keys.Length + 3;
        float w = 560f, h = pad * 2 + lineH * rows;
        var box = new Rectangle((width - w) * 0.5f, MathF.Max(10f, (height - h) * 0.5f), w, h);
        Raylib.DrawRectangleRounded(box, 0.05f, 6, new Color(12, 14, 18, 235));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.05f, 6, 1f, UiStyle.ControlBorder);
        float x = box.X + pad, y = box.Y + pad;
        text.Draw("Keys and mouse", new Vector2(x, y), 18f, UiStyle.Text);
        y += lineH * 1.3f;
        text.Draw("Mouse", new Vector2(x, y), Font, UiStyle.Accent);
        y += lineH;
        foreach (var (input, action) in KeyTable.Mouse)
        {
            text.Draw(input, new Vector2(x + 10f, y), Font, UiStyle.Text);
            text.Draw(action, new Vector2(x + column, y), Font, UiStyle.TextDim);
            y += lineH;
        }
        text.Draw("Keys", new Vector2(x, y), Font, UiStyle.Accent);
        y += lineH;
        foreach (var binding in KeyTable.Keys)
        {
            text.Draw(binding.Input, new Vector2(x + 10f, y), Font, UiStyle.Text);
            text.Draw(binding.Action, new Vector2(x + column, y), Font, UiStyle.TextDim);
            y += lineH;
        }
    }
}
