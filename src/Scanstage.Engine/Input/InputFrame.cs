using System.Numerics;
using System.Text;

namespace Scanstage.Engine.Input;

/// <summary>
/// One frame of the host's input, merged from every source (the window and an input script).
/// Sources report events, never whole states, so one source cannot undo what another holds
/// down. A press and release that fall in the same frame still count: the press shows this frame
/// and the release is carried to the next, so a tap shorter than a frame acts like any other.
/// Positions are in pixels from the top left.
/// </summary>
public sealed class InputFrame
{
    private const int ButtonCount = 3;
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] down = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly bool[] releaseNext = new bool[ButtonCount];
    private readonly bool[] keyDown = new bool[keyCount];
    private readonly bool[] keyPressed = new bool[keyCount];
    private readonly bool[] keyReleased = new bool[keyCount];
    private readonly bool[] keyReleaseNext = new bool[keyCount];
    private readonly StringBuilder text = new();
    private Vector2 lastPointer;

    /// <summary>The pointer in pixels from the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta => PointerPosition - lastPointer;

    /// <summary>Wheel travel this frame, positive away from the user.</summary>
    public float Wheel { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string Text => text.Length == 0 ? "" : text.ToString();

    /// <summary>True when any source reported an event this frame.</summary>
    public bool HadEvents { get; private set; }

    /// <summary>Starts a frame: clears this frame's edges, wheel and text, and lands carried releases.</summary>
    public void Begin()
    {
        lastPointer = PointerPosition;
        Wheel = 0f;
        text.Clear();
        HadEvents = false;
        for (int i = 0; i < ButtonCount; i++)
        {
            pressed[i] = false;
            released[i] = false;
            if (releaseNext[i])
            {
                releaseNext[i] = false;
                if (down[i]) { down[i] = false; released[i] = true; }
            }
        }
        for (int i = 0; i < keyCount; i++)
        {
            keyPressed[i] = false;
            keyReleased[i] = false;
            if (keyReleaseNext[i])
            {
                keyReleaseNext[i] = false;
                if (keyDown[i]) { keyDown[i] = false; keyReleased[i] = true; }
            }
        }
    }

    public void MovePointer(Vector2 topLeft)
    {
        PointerPosition = topLeft;
        HadEvents = true;
    }

    /// <summary>A button went down or up.</summary>
    public void Button(PointerButton button, bool isDown)
    {
        int i = (int)button;
        HadEvents = true;
        Edge(down, pressed, released, releaseNext, i, isDown);
    }

    /// <summary>A key went down or up.</summary>
    public void KeyEvent(Key key, bool isDown)
    {
        int i = (int)key;
        if ((uint)i >= (uint)keyCount) return;
        HadEvents = true;
        Edge(keyDown, keyPressed, keyReleased, keyReleaseNext, i, isDown);
    }

    public void AddWheel(float dy)
    {
        Wheel += dy;
        HadEvents = true;
    }

    public void AddText(ReadOnlySpan<char> chars)
    {
        text.Append(chars);
        HadEvents = true;
    }

    public void AddChar(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        if (codepoint < 0x10000) text.Append((char)codepoint);
        else text.Append(char.ConvertFromUtf32(codepoint));
        HadEvents = true;
    }

    private static void Edge(bool[] down, bool[] pressed, bool[] released, bool[] releaseNext, int i, bool isDown)
    {
        if (isDown)
        {
            // A press always counts, even one arriving while the other source holds it down.
            pressed[i] = true;
            down[i] = true;
            releaseNext[i] = false;
        }
        else if (pressed[i]) releaseNext[i] = true;
        else if (down[i])
        {
            down[i] = false;
            released[i] = true;
        }
    }

    public bool IsDown(PointerButton button) => down[(int)button];
    public bool IsPressed(PointerButton button) => pressed[(int)button];
    public bool IsReleased(PointerButton button) => released[(int)button];
    public bool IsKeyDown(Key key) => (uint)key < (uint)keyCount && keyDown[(int)key];
    public bool IsKeyPressed(Key key) => (uint)key < (uint)keyCount && keyPressed[(int)key];
    public bool IsKeyReleased(Key key) => (uint)key < (uint)keyCount && keyReleased[(int)key];

    /// <summary>Copies this frame into the input the components read (pointer from the bottom left).</summary>
    public void FeedTo(InputState input, int screenHeight, bool overUI)
    {
        input.SetPointer(new Vector2(PointerPosition.X, screenHeight - PointerPosition.Y));
        for (int i = 0; i < ButtonCount; i++) input.SetButton((PointerButton)i, down[i]);
        for (int i = 0; i < keyCount; i++) input.SetKey((Key)i, keyDown[i]);
        input.SetPointerOverUI(overUI);
    }
}
