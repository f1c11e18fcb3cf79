using System.Text;
using ImGuiNET;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>ImGui text from a span of characters, encoded into a reused buffer: per-frame lines allocate nothing.</summary>
internal static unsafe class ImText
{
    private static readonly byte[] Utf8 = new byte[4096];

    public static void Draw(ReadOnlySpan<char> text)
    {
        int max = Math.Min(text.Length, Utf8.Length / 4);
        int n = Encoding.UTF8.GetBytes(text[..max], Utf8);
        fixed (byte* p = Utf8) ImGuiNative.igTextUnformatted(p, p + n);
    }

    /// <summary>The width of <paramref name="text"/> in the current font, in pixels.</summary>
    public static float Width(ReadOnlySpan<char> text)
    {
        int max = Math.Min(text.Length, Utf8.Length / 4);
        int n = Encoding.UTF8.GetBytes(text[..max], Utf8);
        System.Numerics.Vector2 size;
        fixed (byte* p = Utf8) ImGuiNative.igCalcTextSize(&size, p, p + n, 0, -1f);
        return size.X;
    }

    public static void Draw(ReadOnlySpan<char> text, System.Numerics.Vector4 color)
    {
        ImGui.PushStyleColor(ImGuiCol.Text, color);
        Draw(text);
        ImGui.PopStyleColor();
    }
}
