using System.Numerics;

namespace Scanstage.Engine.Input;

/// <summary>
/// The input the components read: pointer position in pixels with the origin at the bottom-left,
/// buttons held, pressed and released this frame, and keys held. A source (the desktop host or a
/// test script) writes the raw state; <see cref="BeginFrame"/> turns it into this frame's edges.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] rawButtons = new bool[ButtonCount];
    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly HashSet<Key> rawKeys = new();
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysPressed = new();
    private Vector2 rawPointer;
    private bool rawOverUI;

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// True when the pointer is over a UI widget: the host has claimed it, so the buttons read
    /// as not pressed and pointer-driven components leave the scene alone.
    /// </summary>
    public bool IsPointerOverUI { get; private set; }

    // Source side.
    public void SetPointer(Vector2 position) => rawPointer = position;
    public void SetButton(PointerButton button, bool down) => rawButtons[(int)button] = down;
    public void SetKey(Key key, bool down)
    {
        if (down) rawKeys.Add(key); else rawKeys.Remove(key);
    }
    public void SetPointerOverUI(bool over) => rawOverUI = over;

    /// <summary>Latches the raw state as this frame's input and works out the edges.</summary>
    public void BeginFrame()
    {
        PointerPosition = rawPointer;
        IsPointerOverUI = rawOverUI;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = rawButtons[i] && !(rawOverUI && !held[i]);
            pressed[i] = now && !held[i];
            released[i] = !now && held[i];
            held[i] = now;
        }
        keysPressed.Clear();
        foreach (var k in rawKeys)
            if (!keys.Contains(k)) keysPressed.Add(k);
        keys.Clear();
        // UnionWith would walk the set through its interface and box the enumerator every frame.
        foreach (var k in rawKeys) keys.Add(k);
    }

    public bool GetButton(PointerButton button = PointerButton.Primary) => held[(int)button];
    public bool GetButtonDown(PointerButton button = PointerButton.Primary) => pressed[(int)button];
    public bool GetButtonUp(PointerButton button = PointerButton.Primary) => released[(int)button];
    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keysPressed.Contains(key);
}
