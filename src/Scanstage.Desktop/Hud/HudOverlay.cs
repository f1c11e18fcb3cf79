using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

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

    public void Draw(TextRenderer text, GameLoop loop, int width, int height)
    {
        if (ShowHud) DrawCorner(text, loop, width);
        if (ShowLog) DrawLog(text, loop.Log, width, height);
        if (ShowHelp) DrawHelp(text, width, height);
    }

    private void DrawCorner(TextRenderer text, GameLoop loop, int width)
    {
        const float pad = 8f, lineH = 19f;
        float w = 190f;
        var name = loop.ActiveScene?.Name ?? "(no scene)";
        w = MathF.Max(w, text.Measure(name, 17f) + 2 * pad);
        var box = new Rectangle(width - w - 10f, 10f, w, pad * 2 + lineH * 4);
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

    private void DrawLog(TextRenderer text, DebugLog log, int width, int height)
    {
        const float lineH = 18f, pad = 8f;
        var lines = log.Lines;
        int n = Math.Min(LogLines, lines.Count);
        float h = pad * 2 + lineH * (Math.Max(n, 1) + 1);
        var box = new Rectangle(10f, height - h - 10f, MathF.Min(width - 20f, 900f), h);
        Raylib.DrawRectangleRounded(box, 0.05f, 6, UiStyle.Backdrop);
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
        int rows = Bindings.Mouse.Length + Bindings.Keys.Length + 3;
        float w = 560f, h = pad * 2 + lineH * rows;
        var box = new Rectangle((width - w) * 0.5f, MathF.Max(10f, (height - h) * 0.5f), w, h);
        Raylib.DrawRectangleRounded(box, 0.05f, 6, new Color(12, 14, 18, 235));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.05f, 6, 1f, UiStyle.ControlBorder);
        float x = box.X + pad, y = box.Y + pad;
        text.Draw("Keys and mouse", new Vector2(x, y), 18f, UiStyle.Text);
        y += lineH * 1.3f;
        text.Draw("Mouse", new Vector2(x, y), Font, UiStyle.Accent);
        y += lineH;
        foreach (var (input, action) in Bindings.Mouse)
        {
            text.Draw(input, new Vector2(x + 10f, y), Font, UiStyle.Text);
            text.Draw(action, new Vector2(x + column, y), Font, UiStyle.TextDim);
            y += lineH;
        }
        text.Draw("Keys", new Vector2(x, y), Font, UiStyle.Accent);
        y += lineH;
        foreach (var (input, action) in Bindings.Keys)
        {
            text.Draw(input, new Vector2(x + 10f, y), Font, UiStyle.Text);
            text.Draw(action, new Vector2(x + column, y), Font, UiStyle.TextDim);
            y += lineH;
        }
    }
}
