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
    private readonly bool[] rawDouble = new bool[ButtonCount];
    private readonly bool[] doubleClicked = new bool[ButtonCount];
    private readonly HashSet<Key> rawKeys = new();
    private readonly HashSet<Key> rawKeysPressed = new();
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysPressed = new();
    private readonly bool[] ownerPressed = new bool[ButtonCount];
    private readonly bool[] ownerHeld = new bool[ButtonCount];
    private Vector2 rawPointer;
    private bool rawOverUI;
    private object? pointerOwner;

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// True when the pointer is over a UI widget: the host has claimed it, so the buttons read
    /// as not pressed and pointer-driven components leave the scene alone.
    /// </summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>True when the pointer is over a widget, whoever owns the pointer.</summary>
    public bool IsPointerOverWidgets { get; private set; }

    /// <summary>
    /// The tool that has taken the pointer for itself (a measuring mode, say), or null. While a
    /// tool owns it, everyone else reads the pointer as over the UI and leaves the scene alone;
    /// the owner reads its buttons through <see cref="GetOwnedButtonDown"/>.
    /// </summary>
    public object? PointerOwner => pointerOwner;

    /// <summary>Takes the pointer from the next frame on.</summary>
    public void CapturePointer(object owner) => pointerOwner = owner;

    /// <summary>Gives the pointer back, if <paramref name="owner"/> holds it.</summary>
    public void ReleasePointer(object owner)
    {
        if (ReferenceEquals(pointerOwner, owner)) pointerOwner = null;
    }

    // Source side.
    public void SetPointer(Vector2 position) => rawPointer = position;
    public void SetButton(PointerButton button, bool down) => rawButtons[(int)button] = down;
    public void SetKey(Key key, bool down)
    {
        if (down) rawKeys.Add(key); else rawKeys.Remove(key);
    }
    public void SetPointerOverUI(bool over) => rawOverUI = over;

    /// <summary>Whether the press the source reports this frame completes a double-click.</summary>
    public void SetDoubleClick(PointerButton button, bool isDouble) => rawDouble[(int)button] = isDouble;

    /// <summary>A press the source saw, which shows even when the key was let go and pressed again since the last frame.</summary>
    public void PressKey(Key key)
    {
        rawKeys.Add(key);
        rawKeysPressed.Add(key);
    }

    /// <summary>Latches the raw state as this frame's input and works out the edges.</summary>
    public void BeginFrame()
    {
        PointerPosition = rawPointer;
        IsPointerOverWidgets = rawOverUI;
        bool claimed = rawOverUI || pointerOwner is not null;
        IsPointerOverUI = claimed;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = rawButtons[i] && !(claimed && !held[i]);
            pressed[i] = now && !held[i];
            released[i] = !now && held[i];
            held[i] = now;
            // Only a press the scene hears of: one over a panel or taken by a tool is not the scene's.
            doubleClicked[i] = pressed[i] && rawDouble[i];
            rawDouble[i] = false;

            bool owned = pointerOwner is not null && rawButtons[i] && !(rawOverUI && !ownerHeld[i]);
            ownerPressed[i] = owned && !ownerHeld[i];
            ownerHeld[i] = owned;
        }
        keysPressed.Clear();
        foreach (var k in rawKeys)
            if (!keys.Contains(k) || rawKeysPressed.Contains(k)) keysPressed.Add(k);
        rawKeysPressed.Clear();
        keys.Clear();
        // UnionWith would walk the set through its interface and box the enumerator every frame.
        foreach (var k in rawKeys) keys.Add(k);
    }

    public bool GetButton(PointerButton button = PointerButton.Primary) => held[(int)button];
    public bool GetButtonDown(PointerButton button = PointerButton.Primary) => pressed[(int)button];
    public bool GetButtonUp(PointerButton button = PointerButton.Primary) => released[(int)button];
    /// <summary>A press this frame that is the second of a double-click (the scene's, as <see cref="GetButtonDown"/>).</summary>
    public bool GetButtonDoubleClick(PointerButton button = PointerButton.Primary) => doubleClicked[(int)button];
    /// <summary>A press this frame, for the tool that owns the pointer only (never over a widget).</summary>
    public bool GetOwnedButtonDown(object owner, PointerButton button = PointerButton.Primary) =>
        ReferenceEquals(owner, pointerOwner) && ownerPressed[(int)button];

    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keysPressed.Contains(key);
}
