using Raylib_cs;
using Scanstage.Engine.Input;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Reads the window's devices into the frame's <see cref="InputFrame"/>, the one place the window
/// reads them. Keys come from raylib's pressed-key queue, which keeps a key pressed and released
/// between two frames; typed characters from its character queue. The mouse buttons are read as
/// edges of raylib's per-frame button state, which keeps no queue: a click that starts and ends
/// between two frames leaves no trace there.
/// </summary>
internal static class RaylibInput
{
    private static readonly KeyboardKey[] toRaylib = BuildToRaylib();
    private static readonly Key?[] fromRaylib = BuildFromRaylib();
    private static readonly bool[] queuedThisFrame = new bool[toRaylib.Length];
    private static readonly (PointerButton Button, MouseButton Raylib)[] buttons =
    {
        (PointerButton.Primary, MouseButton.Left),
        (PointerButton.Secondary, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    };

    /// <summary>The raylib key of an engine key.</summary>
    public static KeyboardKey ToRaylib(Key key) => toRaylib[(int)key];

    /// <summary>The engine key of a raylib key, or null for keys the engine does not name.</summary>
    public static Key? FromRaylib(KeyboardKey key) => (uint)key < (uint)fromRaylib.Length ? fromRaylib[(int)key] : null;

    /// <summary>Adds this frame's real input; a pointer that did not move leaves a scripted position alone.</summary>
    public static void Read(InputFrame frame, ref System.Numerics.Vector2? lastMouse)
    {
        var mouse = Raylib.GetMousePosition();
        if (lastMouse != mouse)
        {
            frame.MovePointer(mouse);
            lastMouse = mouse;
        }
        foreach (var (button, rl) in buttons)
        {
            if (Raylib.IsMouseButtonPressed(rl)) frame.Button(button, true);
            if (Raylib.IsMouseButtonReleased(rl)) frame.Button(button, false);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) frame.AddWheel(wheel);

        Array.Clear(queuedThisFrame);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (FromRaylib((KeyboardKey)k) is not Key key) continue;
            frame.KeyEvent(key, true);
            queuedThisFrame[(int)key] = true;
        }
        for (int i = 0; i < toRaylib.Length; i++)
        {
            var rl = toRaylib[i];
            // Queued but no longer down: pressed and released since the last frame.
            if (queuedThisFrame[i] ? !Raylib.IsKeyDown(rl) : Raylib.IsKeyReleased(rl)) frame.KeyEvent((Key)i, false);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) frame.AddChar(c);
    }

    private static KeyboardKey[] BuildToRaylib()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (var key in keys)
        {
            // The engine names its keys as raylib does.
            if (!Enum.TryParse(key.ToString(), out KeyboardKey rl))
                throw new InvalidOperationException($"No raylib key for {key}.");
            map[(int)key] = rl;
        }
        return map;
    }

    private static Key?[] BuildFromRaylib()
    {
        var map = new Key?[512];
        for (int i = 0; i < toRaylib.Length; i++) map[(int)toRaylib[i]] = (Key)i;
        return map;
    }
}
