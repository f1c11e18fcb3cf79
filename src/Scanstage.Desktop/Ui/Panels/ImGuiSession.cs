using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// One Dear ImGui context with our font and style. It needs no window or GPU: the window feeds
/// it input and draws its output, tests drive it with synthetic input and read the widgets back.
/// </summary>
internal sealed unsafe class ImGuiSession : IDisposable
{
    /// <summary>DejaVu Sans at this many pixels reads well at every window size we support.</summary>
    public const float FontPixels = PanelMetrics.FontPixels;

    // Latin, Greek (the measure panel's deltas), general punctuation (dashes, ellipsis), arrows
    // and mathematical operators. ImGui keeps the pointer until the atlas is built, so the table
    // lives in unmanaged memory for the session.
    private static readonly ushort[] GlyphRanges = { 0x0020, 0x024F, 0x0370, 0x03FF, 0x2010, 0x205E, 0x2190, 0x21FF, 0x2200, 0x22FF, 0 };

    private readonly IntPtr context;
    private readonly IntPtr ranges;
    private bool inFrame;

    public ImGuiSession(string? fontPath)
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        // No imgui.ini: a run leaves no file behind, and panels start where the scene puts them.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.ConfigWindowsMoveFromTitleBarOnly = true;
        ranges = Marshal.AllocHGlobal(GlyphRanges.Length * sizeof(ushort));
        for (int i = 0; i < GlyphRanges.Length; i++) ((ushort*)ranges)[i] = GlyphRanges[i];
        if (fontPath is not null && File.Exists(fontPath))
            io.Fonts.AddFontFromFileTTF(fontPath, FontPixels, null, ranges);
        else
            io.Fonts.AddFontDefault();
        io.Fonts.Build();
        ApplyStyle(ImGui.GetStyle());
    }

    public ImGuiIOPtr IO
    {
        get
        {
            MakeCurrent();
            return ImGui.GetIO();
        }
    }

    public void MakeCurrent() => ImGui.SetCurrentContext(context);

    /// <summary>Starts a frame of <paramref name="width"/> by <paramref name="height"/> pixels; input must be fed before.</summary>
    public void NewFrame(float seconds, int width, int height)
    {
        MakeCurrent();
        if (inFrame) ImGui.EndFrame();
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        io.DeltaTime = seconds > 0f ? seconds : 1f / 60f;
        ImGui.NewFrame();
        inFrame = true;
    }

    /// <summary>Ends the frame and returns what to draw.</summary>
    public ImDrawDataPtr Render()
    {
        MakeCurrent();
        if (!inFrame) NewFrame(1f / 60f, 1, 1);
        ImGui.Render();
        inFrame = false;
        return ImGui.GetDrawData();
    }

    /// <summary>Ends a frame that will not be drawn (headless).</summary>
    public void EndFrame()
    {
        MakeCurrent();
        if (!inFrame) return;
        ImGui.EndFrame();
        inFrame = false;
    }

    /// <summary>Rows and gaps on the widget model's grid (<see cref="PanelMetrics"/>), so a control sits where its rectangle says.</summary>
    private static void ApplyStyle(ImGuiStylePtr s)
    {
        ImGui.StyleColorsDark();
        s.WindowPadding = new Vector2(PanelMetrics.Padding, PanelMetrics.Padding);
        s.FramePadding = new Vector2(PanelMetrics.Padding, PanelMetrics.FramePadding);
        s.ItemSpacing = new Vector2(PanelMetrics.Padding, PanelMetrics.RowGap);
        s.ItemInnerSpacing = new Vector2(8f, 4f);
        s.WindowRounding = 6f;
        s.FrameRounding = 4f;
        s.GrabRounding = 4f;
        s.GrabMinSize = 12f;
        s.WindowBorderSize = 0f;
        s.WindowTitleAlign = new Vector2(0f, 0.5f);
        var c = s.Colors;
        c[(int)ImGuiCol.WindowBg] = new Vector4(0.08f, 0.09f, 0.11f, 0.86f);
        c[(int)ImGuiCol.TitleBg] = new Vector4(0.12f, 0.14f, 0.18f, 0.92f);
        c[(int)ImGuiCol.TitleBgActive] = new Vector4(0.16f, 0.22f, 0.32f, 0.95f);
        c[(int)ImGuiCol.TitleBgCollapsed] = new Vector4(0.12f, 0.14f, 0.18f, 0.80f);
        c[(int)ImGuiCol.FrameBg] = new Vector4(0.17f, 0.20f, 0.24f, 1f);
        c[(int)ImGuiCol.FrameBgHovered] = new Vector4(0.24f, 0.27f, 0.32f, 1f);
        c[(int)ImGuiCol.FrameBgActive] = new Vector4(0.26f, 0.40f, 0.60f, 1f);
    }

    public void Dispose()
    {
        if (context != IntPtr.Zero)
        {
            ImGui.SetCurrentContext(context);
            if (inFrame) ImGui.EndFrame();
            ImGui.DestroyContext(context);
        }
        if (ranges != IntPtr.Zero) Marshal.FreeHGlobal(ranges);
    }
}
