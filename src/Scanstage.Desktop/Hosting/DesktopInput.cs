using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Input;

namespace Scanstage.Desktop.Hosting;

/// <summary>Copies the window's mouse and keyboard into the engine's input state.</summary>
internal static class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys =
    {
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.Space, KeyboardKey.Space),
        (Key.Escape, KeyboardKey.Escape),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F),
        (Key.M, KeyboardKey.M), (Key.H, KeyboardKey.H), (Key.Backspace, KeyboardKey.Backspace), (Key.Enter, KeyboardKey.Enter),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12),
    };

    /// <summary>The pointer in the engine's convention: pixels from the bottom-left.</summary>
    public static Vector2 PointerBottomLeft(Vector2 topLeft, int height) => new(topLeft.X, height - topLeft.Y);

    public static void Feed(InputState input, Vector2 mouseTopLeft, int height, bool overUI)
    {
        input.SetPointer(PointerBottomLeft(mouseTopLeft, height));
        input.SetButton(PointerButton.Primary, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Secondary, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        foreach (var (key, rl) in keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        input.SetPointerOverUI(overUI);
    }
}
