using System.Numerics;
using Scanstage.Desktop.Ui.Panels;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// Where the scale bar stands so that no panel window covers it: its own place at the bottom
/// right while that is clear, else where it stood last while that is, else the clear place
/// nearest its own, looked for along the bottom of the window first and then row by row up.
/// </summary>
internal static class ScaleBarPlace
{
    /// <summary>Steps of the search; fine enough to slip between panels a few pixels apart.</summary>
    public const float Step = 8f;

    /// <summary>
    /// The top left of a box of <paramref name="size"/> (the bar with its label) clear of every
    /// window in <paramref name="windows"/> by <see cref="PanelLayout.Gap"/>, on a screen of
    /// <paramref name="screen"/>; <paramref name="home"/> when no clear place is found.
    /// </summary>
    public static Vector2 Find(Vector2 size, Vector2 home, Vector2? last, Vector2 screen, IReadOnlyList<PanelReport> windows, PanelReport? extra = null)
    {
        if (IsClear(home, size, windows, extra)) return home;
        if (last is Vector2 l && OnScreen(l, size, screen) && IsClear(l, size, windows, extra)) return l;
        float maxX = screen.X - size.X - Step, maxY = home.Y;
        for (float y = maxY; y >= Step; y -= Step)
        {
            // Outward from the home column, left and right in turn, so the nearest clear place wins.
            for (float d = Step; d <= screen.X; d += Step)
            {
                var left = new Vector2(home.X - d, y);
                if (left.X >= Step && IsClear(left, size, windows, extra)) return left;
                var right = new Vector2(home.X + d, y);
                if (right.X <= maxX && IsClear(right, size, windows, extra)) return right;
                if (left.X < Step && right.X > maxX) break;
            }
            var above = new Vector2(home.X, y - Step);
            if (above.Y >= Step && IsClear(above, size, windows, extra)) return above;
        }
        return home;
    }

    public static bool IsClear(Vector2 at, Vector2 size, IReadOnlyList<PanelReport> windows, PanelReport? extra)
    {
        for (int i = 0; i < windows.Count; i++)
            if (Meets(at, size, windows[i])) return false;
        return extra is not { } e || !Meets(at, size, e);
    }

    private static bool Meets(Vector2 at, Vector2 size, PanelReport w)
    {
        float g = PanelLayout.Gap;
        return w.Width > 0f && w.Height > 0f
            && PanelLayout.Overlaps(at, size, new Vector2(w.X - g, w.Y - g), new Vector2(w.Width + 2f * g, w.Height + 2f * g));
    }

    private static bool OnScreen(Vector2 at, Vector2 size, Vector2 screen) =>
        at.X >= 0f && at.Y >= 0f && at.X + size.X <= screen.X && at.Y + size.Y <= screen.Y;
}
