using ImGuiNET;
using Scanstage.Engine.Input;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Hands the frame's merged input (the window's devices and any input script) to ImGui as events:
/// pointer, buttons, wheel, the keys ImGui's controls use, and typed text. The frame already
/// keeps a press and release within one frame apart, so ImGui sees every tap.
/// </summary>
internal static class ImGuiInputFeed
{
    private static readonly (Key Key, ImGuiKey ImGui)[] Keys =
    {
        (Key.Tab, ImGuiKey.Tab), (Key.Left, ImGuiKey.LeftArrow), (Key.Right, ImGuiKey.RightArrow),
        (Key.Up, ImGuiKey.UpArrow), (Key.Down, ImGuiKey.DownArrow), (Key.Home, ImGuiKey.Home), (Key.End, ImGuiKey.End),
        (Key.Delete, ImGuiKey.Delete), (Key.Backspace, ImGuiKey.Backspace), (Key.Space, ImGuiKey.Space),
        (Key.Enter, ImGuiKey.Enter), (Key.Escape, ImGuiKey.Escape), (Key.LeftControl, ImGuiKey.LeftCtrl),
        (Key.RightControl, ImGuiKey.RightCtrl), (Key.LeftShift, ImGuiKey.LeftShift), (Key.RightShift, ImGuiKey.RightShift),
        (Key.A, ImGuiKey.A), (Key.C, ImGuiKey.C), (Key.V, ImGuiKey.V), (Key.X, ImGuiKey.X), (Key.Y, ImGuiKey.Y), (Key.Z, ImGuiKey.Z),
    };

    private static readonly (PointerButton Button, int ImGui)[] Buttons =
    {
        (PointerButton.Primary, 0), (PointerButton.Secondary, 1), (PointerButton.Middle, 2),
    };

    public static void Feed(ImGuiIOPtr io, InputFrame frame)
    {
        var at = frame.PointerPosition;
        io.AddMousePosEvent(at.X, at.Y);
        foreach (var (button, code) in Buttons)
        {
            // A release carried over from a tap comes before a new press in the same frame.
            if (frame.IsReleased(button)) io.AddMouseButtonEvent(code, false);
            if (frame.IsPressed(button)) io.AddMouseButtonEvent(code, true);
        }
        if (frame.Wheel != 0f) io.AddMouseWheelEvent(0f, frame.Wheel);
        foreach (var (key, code) in Keys)
        {
            if (frame.IsKeyReleased(key)) io.AddKeyEvent(code, false);
            if (frame.IsKeyPressed(key)) io.AddKeyEvent(code, true);
        }
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, frame.IsKeyDown(Key.LeftControl) || frame.IsKeyDown(Key.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, frame.IsKeyDown(Key.LeftShift) || frame.IsKeyDown(Key.RightShift));
        if (!frame.HadEvents) return;
        var text = frame.Text;
        for (int i = 0; i < text.Length; i++) io.AddInputCharacterUTF16(text[i]);
    }
}
