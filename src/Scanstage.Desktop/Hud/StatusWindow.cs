using System.Numerics;
using ImGuiNET;
using Scanstage.Desktop.Ui;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// The HUD box: scene, frame rate and time, a graph of the last few hundred frame times, the
/// foveation level and the keys that open more. It takes no input and goes to the first corner
/// no panel window covers.
/// </summary>
internal sealed class StatusWindow
{
    public const float Width = 230f;
    private const float Margin = 10f;
    private const float GraphHeight = 36f;

    private readonly CharBuffer line = new();
    private Vector2 size = new(Width, 160f);

    /// <summary>Where the box stood in the last frame it was shown.</summary>
    public PanelReport Box { get; private set; }

    /// <summary>Submits the box; call inside an ImGui frame after the panels.</summary>
    public void Submit(GameLoop loop, HudOverlay hud, FrameTimeGraph graph, IReadOnlyList<PanelReport> panels, int width, int height)
    {
        var at = PlaceCorner(size, width, height, panels);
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
            line.Clear().Append(hud.ShownMs, "0.0").Append(" ms, peak ").Append(peak, "0.0");
            PlotFrameTimes(graph, peak, line.Span);
            line.Clear().Append("Foveation: ").Append(loop.Headset.FixedFoveatedRenderingLevel == FoveationLevel.Low ? "Low" : "Off");
            ImText.Draw(line.Span, Dim);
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

    /// <summary>The last frames' times as a line, the current average and the peak written over it.</summary>
    private static unsafe void PlotFrameTimes(FrameTimeGraph graph, float peak, ReadOnlySpan<char> overlay)
    {
        Span<byte> label = stackalloc byte[] { (byte)'#', (byte)'#', (byte)'f', 0 };
        Span<byte> text = stackalloc byte[128];
        int n = System.Text.Encoding.UTF8.GetBytes(overlay[..Math.Min(overlay.Length, 100)], text);
        text[n] = 0;
        int count = Math.Max(1, graph.Count);
        fixed (byte* l = label)
        fixed (byte* t = text)
        fixed (float* v = graph.Samples)
            ImGuiNative.igPlotLines_FloatPtr(l, v, count, graph.Offset, t, 0f, peak * 1.1f, new Vector2(Width - 16f, GraphHeight), sizeof(float));
    }

    private static readonly Vector4 Dim = new(0.63f, 0.66f, 0.71f, 1f);
    private static readonly Vector4 Error = new(1f, 0.43f, 0.39f, 1f);

    /// <summary>Top right, top left, bottom left, bottom right: the first spot clear of every panel, else top right.</summary>
    internal static Vector2 PlaceCorner(Vector2 box, int width, int height, IReadOnlyList<PanelReport> panels)
    {
        for (int corner = 0; corner < 4; corner++)
        {
            float x = corner is 0 or 3 ? width - box.X - Margin : Margin;
            float y = corner < 2 ? Margin : height - box.Y - Margin;
            if (IsClear(x, y, box, panels)) return new Vector2(x, y);
        }
        return new Vector2(width - box.X - Margin, Margin);
    }

    private static bool IsClear(float x, float y, Vector2 box, IReadOnlyList<PanelReport> panels)
    {
        for (int i = 0; i < panels.Count; i++)
        {
            var o = panels[i];
            if (o.X < x + box.X && x < o.X + o.Width && o.Y < y + box.Y && y < o.Y + o.Height) return false;
        }
        return true;
    }
}
