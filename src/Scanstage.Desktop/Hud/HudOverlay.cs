using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The window's own overlay state: which of the help (F1), the log (F2) and the status box (F3)
/// show, the averaged frame rate the status box reads, and the help itself.
/// </summary>
internal sealed class HudOverlay
{
    private const float Font = 15f;
    private float windowSeconds;
    private int windowFrames;
    private float shownFps;
    private float shownMs;

    public bool ShowHelp { get; set; }
    public bool ShowLog { get; set; }
    public bool ShowHud { get; set; } = true;

    /// <summary>A first Esc waits for its second: the overlay says so, since the next Esc quits.</summary>
    public bool QuitArmed { get; set; }

    /// <summary>A one-line message shown at the top of the window until <see cref="NoticeUntil"/> (wall seconds).</summary>
    public string Notice { get; private set; } = "";

    public double NoticeUntil { get; private set; }

    /// <summary>True when the notice says something went wrong (drawn in red).</summary>
    public bool NoticeIsError { get; private set; }

    /// <summary>Shows <paramref name="text"/> for a few seconds from <paramref name="now"/>.</summary>
    public void ShowNotice(string text, double now, bool error = false, double seconds = 6.0)
    {
        Notice = text;
        NoticeIsError = error;
        NoticeUntil = now + seconds;
    }

    /// <summary>Seconds of the wall clock, for the notice's end; the window sets it each frame.</summary>
    public double WallSeconds { get; set; }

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

    /// <summary>The frame rate, averaged over half a second.</summary>
    public float ShownFps => shownFps;

    /// <summary>The frame time in milliseconds, averaged over half a second.</summary>
    public float ShownMs => shownMs;

    /// <summary>Draws the help; the status box and the log are ImGui windows of their own.</summary>
    public void Draw(TextRenderer text, int width, int height)
    {
        if (ShowHelp) DrawHelp(text, width, height);
        if (QuitArmed) DrawQuitNotice(text, width, height);
        if (Notice.Length > 0 && WallSeconds < NoticeUntil) DrawNotice(text, Notice, NoticeIsError, width);
    }

    private static void DrawNotice(TextRenderer text, string notice, bool error, int width)
    {
        const float size = 16f, pad = 9f;
        float w = MathF.Min(text.Measure(notice, size) + 2f * pad, width - 20f);
        var box = new Rectangle((width - w) * 0.5f, 92f, w, size + 2f * pad);
        Raylib.DrawRectangleRounded(box, 0.2f, 6, error ? new Color(70, 18, 18, 235) : new Color(12, 14, 18, 235));
        text.Draw(notice, new Vector2(box.X + pad, box.Y + pad), size, UiStyle.Text);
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

    private static void DrawHelp(TextRenderer text, int width, int height)
    {
        const float pad = 18f, column = 150f, columnWidth = 560f;
        // Headings and rows in reading order; taller than the window, they go into two columns
        // where the width allows, and are set smaller where it still does not fit.
        int rows = KeyTable.Mouse.Length + KeyTable.Keys.Length + 2;
        float room = MathF.Max(100f, height - 20f - 2f * pad - 27f);
        int columns = rows * 21f > room && width >= 2f * columnWidth + 20f ? 2 : 1;
        int perColumn = (rows + columns - 1) / columns;
        float scale = Math.Clamp(room / (perColumn * 21f), 0.6f, 1f);
        float lineH = 21f * scale, font = Font * scale, tab = column * scale;
        float w = MathF.Min(columns * columnWidth, width - 20f), h = pad * 2 + 27f * scale + lineH * perColumn;
        var box = new Rectangle((width - w) * 0.5f, MathF.Max(10f, (height - h) * 0.5f), w, h);
        Raylib.DrawRectangleRounded(box, 0.05f, 6, new Color(12, 14, 18, 235));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.05f, 6, 1f, UiStyle.ControlBorder);
        float left = box.X + pad, top = box.Y + pad + 27f * scale;
        text.Draw("Keys and mouse", new Vector2(left, box.Y + pad), 18f * scale, UiStyle.Text);
        int row = 0;
        void Line(string input, string? action)
        {
            float x = left + row / perColumn * (w / columns), y = top + row % perColumn * lineH;
            if (action is null) text.Draw(input, new Vector2(x, y), font, UiStyle.Accent);
            else
            {
                text.Draw(input, new Vector2(x + 10f, y), font, UiStyle.Text);
                text.Draw(action, new Vector2(x + tab, y), font, UiStyle.TextDim);
            }
            row++;
        }
        Line("Mouse", null);
        foreach (var (input, action) in KeyTable.Mouse) Line(input, action);
        Line("Keys", null);
        foreach (var binding in KeyTable.Keys) Line(binding.Input, binding.Action);
    }
}
