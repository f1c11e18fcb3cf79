using System.Numerics;
using ImGuiNET;
using Raylib_cs;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Hands the window's mouse, wheel, keys and typed characters to ImGui as events. A button or
/// key pressed and released within one frame reaches ImGui as a press followed by a release.
/// </summary>
internal sealed class ImGuiInputFeed
{
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] Keys =
    {
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift), (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt),
        (KeyboardKey.RightAlt, ImGuiKey.RightAlt), (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C),
        (KeyboardKey.V, ImGuiKey.V), (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
    };

    private static readonly (MouseButton Raylib, int ImGui)[] Buttons =
    {
        (MouseButton.Left, 0), (MouseButton.Right, 1), (MouseButton.Middle, 2),
    };

    private readonly bool[] keyDown = new bool[Keys.Length];
    private readonly bool[] buttonDown = new bool[Buttons.Length];

    /// <summary>Feeds this frame's input; <paramref name="chars"/> are the characters typed since the last frame.</summary>
    public void Feed(ImGuiIOPtr io, ReadOnlySpan<int> chars)
    {
        var mouse = Raylib.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        for (int i = 0; i < Buttons.Length; i++)
            Edge(io, ref buttonDown[i], Raylib.IsMouseButtonPressed(Buttons[i].Raylib), Raylib.IsMouseButtonDown(Buttons[i].Raylib), Buttons[i].ImGui, mouse: true);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) io.AddMouseWheelEvent(wheel.X, wheel.Y);

        for (int i = 0; i < Keys.Length; i++)
            Edge(io, ref keyDown[i], Raylib.IsKeyPressed(Keys[i].Raylib), Raylib.IsKeyDown(Keys[i].Raylib), (int)Keys[i].ImGui, mouse: false);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] > 0) io.AddInputCharacter((uint)chars[i]);
    }

    /// <summary>A press is sent even when the button or key is already up again by now.</summary>
    private static void Edge(ImGuiIOPtr io, ref bool state, bool pressed, bool down, int code, bool mouse)
    {
        if (pressed && !state)
        {
            Send(io, code, true, mouse);
            state = true;
        }
        if (state != down)
        {
            Send(io, code, down, mouse);
            state = down;
        }
    }

    private static void Send(ImGuiIOPtr io, int code, bool down, bool mouse)
    {
        if (mouse) io.AddMouseButtonEvent(code, down);
        else io.AddKeyEvent((ImGuiKey)code, down);
    }
}
