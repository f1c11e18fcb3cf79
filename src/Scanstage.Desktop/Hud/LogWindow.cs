/*
 * Draws the log as an ImGui window, rebuilt on each call to Submit, which needs an open ImGui
 * frame. A call writes the counts and the level choice, gathers the indices of the lines that
 * Passes lets through, and lays out just the rows in view. The filter, the last seen line total
 * and the reused buffers carry over between calls, so the list can tell when new lines came.
 */
using System.Numerics;
using ImGuiNET;
using Scanstage.Desktop.Ui;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Runtime;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The log (F2): a movable, resizable window whose lines scroll, filtered by level; it follows
/// new lines while it is scrolled to the bottom.
/// </summary>
internal sealed unsafe class LogWindow
{
    private static readonly string[] Levels = { "All", "Warnings and errors", "Errors" };
    private static readonly Vector4 Info = new(0.91f, 0.93f, 0.95f, 1f);
    private static readonly Vector4 Warning = new(1f, 0.78f, 0.35f, 1f);
    private static readonly Vector4 Error = new(1f, 0.43f, 0.39f, 1f);

    private readonly CharBuffer line = new(512);
    private int filter;
    /// <summary>
    /// Starts at -1, which no count equals, so the first drawn frame scrolls to the end.
    /// </summary>
    private long shownTotal = -1;
    private readonly List<int> passing = new();

    /// <summary>Where the user left the window, kept between runs.</summary>
    public WindowSpot Spot { get; } = new("Log");

    /// <summary>0 all, 1 warnings and errors, 2 errors only.</summary>
    public int Filter
    {
        get => filter;
        // Keeps the value a valid index into Levels: 5 becomes 2, -1 becomes 0.
        set => filter = Math.Clamp(value, 0, Levels.Length - 1);
    }

    /// <summary>Submits the window; false when the user closed it with its close button.</summary>
    public bool Submit(DebugLog log, int width, int height)
    {
        float w = MathF.Min(width - 20f, 900f), h = MathF.Min(height * 0.45f, 360f);
        Spot.Next(new Vector2(10f, height - h - 10f), new Vector2(w, h), new Vector2(width, height));
        ImGui.SetNextWindowSizeConstraints(new Vector2(260f, 120f), new Vector2(float.MaxValue, float.MaxValue));
        bool open = true;
        if (ImGui.Begin("Log##log", ref open, ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoCollapse))
        {
            Spot.Note();
            line.Clear().Append(log.TotalCount).Append(" lines, ").Append(log.WarningCount).Append(" warnings, ").Append(log.ErrorCount).Append(" errors");
            ImText.Draw(line.Span);
            ImGui.SameLine();
            ImGui.SetNextItemWidth(190f);
            // Right-aligns the 190 px combo with 10 px to spare, but in a narrow window never
            // moves it back over the counts.
            ImGui.SetCursorPosX(MathF.Max(ImGui.GetCursorPosX(), ImGui.GetWindowWidth() - 200f));
            ImGui.Combo("##level", ref filter, Levels, Levels.Length);
            ImGui.Separator();
            if (ImGui.BeginChild("##lines", Vector2.Zero, false, ImGuiWindowFlags.HorizontalScrollbar))
            {
                // Read before the rows are submitted, so new lines can't yet have moved the end; 1
                // px of slack absorbs rounding.
                bool atBottom = ImGui.GetScrollY() >= ImGui.GetScrollMaxY() - 1f;
                var lines = log.Lines;
                passing.Clear();
                for (int i = 0; i < lines.Count; i++)
                    if (Passes(lines[i].Level)) passing.Add(i);
                // Only the rows in view are laid out, however long the log grows.
                var clipper = new ImGuiListClipperPtr(ImGuiNative.ImGuiListClipper_ImGuiListClipper());
                clipper.Begin(passing.Count);
                while (clipper.Step())
                {
                    for (int row = clipper.DisplayStart; row < clipper.DisplayEnd; row++)
                    {
                        // The clipper counts filtered rows, so a row goes through passing to reach
                        // its line.
                        var l = lines[passing[row]];
                        line.Clear().Append(l.Time, "0.00").Append("  ").Append(l.Text);
                        ImText.Draw(line.Span, l.Level switch { LogLevel.Error => Error, LogLevel.Warning => Warning, LogLevel.Debug => Info with { W = 0.55f }, _ => Info });
                    }
                }
                clipper.End();
                // The clipper is native memory the garbage collector doesn't free; without this
                // each frame would leak one.
                clipper.Destroy();
                if (passing.Count == 0) ImText.Draw("(no lines at this level)", Warning with { W = 0.6f });
                // Must follow the rows, since it scrolls to the current cursor position.
                if (atBottom && log.TotalCount != shownTotal) ImGui.SetScrollHereY(1f);
                shownTotal = log.TotalCount;
            }
            ImGui.EndChild();
        }
        // ImGui requires End even when Begin returned false.
        ImGui.End();
        return open;
    }

    private bool Passes(LogLevel level) => filter switch
    {
        1 => level is LogLevel.Warning or LogLevel.Error,
        2 => level == LogLevel.Error,
        _ => true,
    };
}
