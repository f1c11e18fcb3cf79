using System.Numerics;
using ImGuiNET;
using Scanstage.Desktop.Ui;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The HUD box: scene, frame rate and time, a graph of the last few hundred frame times and the
/// keys that open more. It takes no input; it goes to the first corner no panel window covers and
/// stays in its corner while that is clear, so moving a panel elsewhere does not move it.
/// </summary>
internal sealed class StatusWindow
{
    public const float Width = 230f;
    private const float Margin = 10f;
    private const float GraphHeight = 36f;

    private readonly CharBuffer line = new();
    private Vector2 size = new(Width, 160f);
    private int corner = -1;

    /// <summary>Where the box stood in the last frame it was shown.</summary>
    public PanelReport Box { get; private set; }

    /// <summary>Submits the box; call inside an ImGui frame after the panels.</summary>
    public void Submit(GameLoop loop, HudOverlay hud, FrameTimeGraph graph, IReadOnlyList<PanelReport> panels, int width, int height)
    {
        corner = PlaceCorner(size, width, height, panels, corner);
        var at = CornerAt(corner, size, width, height);
        ImGui.SetNextWindowPos(at, ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(Width, 0f), ImGuiCond.Always);
        ImGui.SetNextWindowBgAlpha(0.78f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoInputs | ImGuiWindowFlags.NoSavedSettings
            | ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav | ImGuiWindowFlags.AlwaysAutoResize;
        if (ImGui.Begin("##status", flags))
        {
            ImText.Draw(loop.ActiveScene?.Name ?? "(no scene)");
            line.Clear().Append(hud.ShownFps, "0").Append(" FPS");
            ImGui.SameLine(Width - 8f - ImText.Width(line.Span));
            ImText.Draw(line.Span);
            float peak = graph.Peak;
            line.Clear().Append(hud.ShownMs, "0.0").Append(" ms, peak ").Append(peak, "0.0").Append(" ms");
            ImText.Draw(line.Span, Dim);
            PlotFrameTimes(graph, peak);
            line.Clear().Append("F1 help   F2 log   Tab panels");
            ImText.Draw(line.Span, Dim);
            if (loop.Log.ErrorCount > 0)
            {
                line.Clear().Append(loop.Log.ErrorCount).Append(loop.Log.ErrorCount == 1 ? " error (F2)" : " errors (F2)");
                ImText.Draw(line.Span, Error);
            }
            size = ImGui.GetWindowSize();
            var pos = ImGui.GetWindowPos();
            Box = new PanelReport("status", pos.X, pos.Y, size.X, size.Y, false);
        }
        ImGui.End();
    }

    /// <summary>The last frames' times as a line; the figures stand on their own line above it, clear of the trace.</summary>
    private static unsafe void PlotFrameTimes(FrameTimeGraph graph, float peak)
    {
        Span<byte> label = stackalloc byte[] { (byte)'#', (byte)'#', (byte)'f', 0 };
        int count = Math.Max(1, graph.Count);
        fixed (byte* l = label)
        fixed (float* v = graph.Samples)
            ImGuiNative.igPlotLines_FloatPtr(l, v, count, graph.Offset, null, 0f, peak * 1.1f, new Vector2(Width - 16f, GraphHeight), sizeof(float));
    }

    private static readonly Vector4 Dim = new(0.63f, 0.66f, 0.71f, 1f);
    private static readonly Vector4 Error = new(1f, 0.43f, 0.39f, 1f);

    /// <summary>
    /// The corner to stand in: <paramref name="current"/> while it is clear of every panel, else the
    /// first clear one of top right, top left, bottom left, bottom right, else top right.
    /// </summary>
    internal static int PlaceCorner(Vector2 box, int width, int height, IReadOnlyList<PanelReport> panels, int current = -1)
    {
        if (current is >= 0 and < 4 && IsClear(CornerAt(current, box, width, height), box, panels)) return current;
        for (int corner = 0; corner < 4; corner++)
            if (IsClear(CornerAt(corner, box, width, height), box, panels)) return corner;
        return 0;
    }

    internal static Vector2 CornerAt(int corner, Vector2 box, int width, int height) => new(
        corner is 0 or 3 ? width - box.X - Margin : Margin,
        corner < 2 ? Margin : height - box.Y - Margin);

    private static bool IsClear(Vector2 at, Vector2 box, IReadOnlyList<PanelReport> panels)
    {
        float x = at.X, y = at.Y;
        for (int i = 0; i < panels.Count; i++)
        {
            var o = panels[i];
            if (o.X < x + box.X && x < o.X + o.Width && o.Y < y + box.Y && y < o.Y + o.Height) return false;
        }
        return true;
    }
}
