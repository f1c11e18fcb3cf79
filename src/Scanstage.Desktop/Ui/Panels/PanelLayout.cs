using System.Numerics;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Keeps panel windows off one another: a panel that would stand on one already placed moves
/// away from its anchored edge (a bottom panel up, a top panel down) past it, or sideways when
/// that leaves the screen; a panel the user dropped on another is pushed the shortest way clear.
/// </summary>
internal static class PanelLayout
{
    public const float Gap = 6f;
    private const int MaxMoves = 12;

    /// <summary>
    /// Where a window of <paramref name="size"/> wanted at <paramref name="at"/> stands clear of
    /// <paramref name="taken"/>; <paramref name="down"/> is its way off its anchored edge
    /// (+1 for a top panel, −1 for a bottom one), <paramref name="right"/> likewise sideways.
    /// When going off its edge first leads nowhere clear, sideways first is tried; where neither
    /// finds a clear place it keeps <paramref name="at"/>.
    /// </summary>
    public static Vector2 Clear(Vector2 at, Vector2 size, IReadOnlyList<(Vector2 At, Vector2 Size)> taken, Vector2 screen, int down, int right) =>
        Clear(at, size, taken, screen, down, right, sidewaysFirst: false)
        ?? Clear(at, size, taken, screen, down, right, sidewaysFirst: true)
        ?? at;

    private static Vector2? Clear(Vector2 at, Vector2 size, IReadOnlyList<(Vector2 At, Vector2 Size)> taken, Vector2 screen, int down, int right, bool sidewaysFirst)
    {
        var p = at;
        for (int move = 0; move < MaxMoves; move++)
        {
            int hit = FirstOverlap(p, size, taken);
            if (hit < 0) return p;
            var (o, os) = taken[hit];
            var vertical = new Vector2(p.X, down >= 0 ? o.Y + os.Y + Gap : o.Y - size.Y - Gap);
            var sideways = new Vector2(right >= 0 ? o.X + os.X + Gap : o.X - size.X - Gap, p.Y);
            var (first, second) = sidewaysFirst ? (sideways, vertical) : (vertical, sideways);
            if (Fits(first, size, screen)) p = first;
            else if (Fits(second, size, screen)) p = second;
            else return null;
        }
        return FirstOverlap(p, size, taken) < 0 ? p : null;
    }

    /// <summary>A window the user dropped: moved the shortest way off whatever it covers, kept on screen.</summary>
    public static Vector2 Nudge(Vector2 at, Vector2 size, IReadOnlyList<(Vector2 At, Vector2 Size)> taken, Vector2 screen)
    {
        var p = at;
        Span<Vector2> ways = stackalloc Vector2[4];
        for (int move = 0; move < MaxMoves; move++)
        {
            int hit = FirstOverlap(p, size, taken);
            if (hit < 0) return p;
            var (o, os) = taken[hit];
            ways[0] = new(o.X - size.X - Gap, p.Y);
            ways[1] = new(o.X + os.X + Gap, p.Y);
            ways[2] = new(p.X, o.Y - size.Y - Gap);
            ways[3] = new(p.X, o.Y + os.Y + Gap);
            float best = float.MaxValue;
            var next = p;
            foreach (var w in ways)
            {
                if (!Fits(w, size, screen)) continue;
                float d = Vector2.DistanceSquared(w, p);
                if (d < best) { best = d; next = w; }
            }
            if (best == float.MaxValue) return p;
            p = next;
        }
        return p;
    }

    public static bool Overlaps(Vector2 a, Vector2 asz, Vector2 b, Vector2 bsz) =>
        a.X < b.X + bsz.X && b.X < a.X + asz.X && a.Y < b.Y + bsz.Y && b.Y < a.Y + asz.Y;

    private static int FirstOverlap(Vector2 p, Vector2 size, IReadOnlyList<(Vector2 At, Vector2 Size)> taken)
    {
        for (int i = 0; i < taken.Count; i++)
            if (Overlaps(p, size, taken[i].At, taken[i].Size)) return i;
        return -1;
    }

    private static bool Fits(Vector2 p, Vector2 size, Vector2 screen) =>
        p.X >= 0f && p.Y >= 0f && p.X + size.X <= screen.X && p.Y + size.Y <= screen.Y;
}
