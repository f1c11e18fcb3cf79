using System.Numerics;
using System.Text;

namespace Scanstage.Engine.Input;

/// <summary>
/// One frame of the host's input, merged from every source (the window's devices and an input
/// script). Sources report events in the order they happened, never whole states, so one
/// source cannot undo what another holds down. A frame takes events in order until one would
/// hide another (a second edge of the same button or key, a move after a button edge), and
/// keeps that event and all that follow for the next frames: a click shorter than a frame, eight
/// taps within one frame and a drag that moves in its press's frame all act, in order, at any
/// frame rate. Positions are in pixels from the top left. Split by concern: this file holds the
/// frame's state; <c>.Queue</c> the events a frame could not take yet.
/// </summary>
public sealed partial class InputFrame
{
    private const int ButtonCount = 3;
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] down = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly bool[] doubleClicked = new bool[ButtonCount];
    private readonly DoubleClick[] clicks = [new(), new(), new()];
    private readonly bool[] keyDown = new bool[keyCount];
    private readonly bool[] keyPressed = new bool[keyCount];
    private readonly bool[] keyReleased = new bool[keyCount];
    private readonly bool[] keyRepeated = new bool[keyCount];
    private readonly StringBuilder text = new();
    private Vector2 lastPointer;
    private bool buttonEdge, moved;
    private double now;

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

    /// <summary>The host's clock, in seconds, when this frame began: the time of events a source gives no time of its own.</summary>
    public double Now => now;

    /// <summary>Starts a frame at <paramref name="seconds"/> of the host's clock (see <see cref="Begin()"/>).</summary>
    public void Begin(double seconds)
    {
        if (double.IsFinite(seconds)) now = seconds;
        Begin();
    }

    /// <summary>Starts a frame: clears the last frame's edges, wheel and text, then takes the events held back for it.</summary>
    public void Begin()
    {
        frameNumber++;
        lastPointer = PointerPosition;
        Wheel = 0f;
        text.Clear();
        HadEvents = false;
        buttonEdge = false;
        moved = false;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(doubleClicked);
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyRepeated);
        TakeQueued();
    }

    public void MovePointer(Vector2 topLeft) => Offer(new Pending(Kind.Move, 0, false, topLeft));

    /// <summary>A button went down or up, now as far as the source knows.</summary>
    public void Button(PointerButton button, bool isDown) => Offer(new Pending(Kind.Button, (int)button, isDown, default));

    /// <summary>A button went down or up at <paramref name="seconds"/> of the host's clock (as <see cref="Now"/>), which double-clicks are told by.</summary>
    public void Button(PointerButton button, bool isDown, double seconds) =>
        Offer(new Pending(Kind.Button, (int)button, isDown, default, Time: seconds));

    /// <summary>A key went down or up.</summary>
    public void KeyEvent(Key key, bool isDown)
    {
        if ((uint)key >= (uint)keyCount) return;
        Offer(new Pending(Kind.Key, (int)key, isDown, default));
    }

    /// <summary>A held key repeated (the keyboard's auto-repeat); several in one frame count once.</summary>
    public void KeyRepeat(Key key)
    {
        if ((uint)key >= (uint)keyCount) return;
        Offer(new Pending(Kind.Repeat, (int)key, true, default));
    }

    public void AddWheel(float dy) => Offer(new Pending(Kind.Wheel, 0, false, new Vector2(0f, dy)));

    public void AddText(ReadOnlySpan<char> chars)
    {
        foreach (char c in chars) Offer(new Pending(Kind.Char, c, false, default));
    }

    public void AddChar(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        Offer(new Pending(Kind.Char, codepoint, false, default));
    }

    /// <summary>Applies one event to this frame, or says it has to wait for the next.</summary>
    private bool TryApply(in Pending e)
    {
        switch (e.Kind)
        {
            case Kind.Move:
                // The press's frame keeps the position it was pressed at.
                if (buttonEdge) return false;
                PointerPosition = e.Value;
                moved = true;
                break;
            case Kind.Button:
                // A drag's last stretch is taken with the button still held, and the release
                // comes a frame later where the drag ended.
                if (!e.Down && moved && down[e.Code]) return false;
                if (!Edge(down, pressed, released, e.Code, e.Down)) return false;
                buttonEdge = true;
                // By the press's own time: frames apart at a low frame rate may be 150 ms apart in fact.
                if (e.Down) doubleClicked[e.Code] = clicks[e.Code].Press(e.Time, PointerPosition);
                break;
            case Kind.Key:
                // The next tap's press may follow the last one's release in the same frame: the
                // components are told of key presses as edges, not only as held keys.
                if (e.Down && keyReleased[e.Code] && !keyPressed[e.Code])
                {
                    keyPressed[e.Code] = true;
                    keyDown[e.Code] = true;
                }
                else if (!Edge(keyDown, keyPressed, keyReleased, e.Code, e.Down)) return false;
                break;
            case Kind.Repeat:
                // A repeat of a key that is not held, or one more in this frame, adds nothing.
                if (keyDown[e.Code] && !keyPressed[e.Code]) keyRepeated[e.Code] = true;
                break;
            case Kind.Wheel:
                Wheel += e.Value.Y;
                break;
            case Kind.Char:
                if (e.Code < 0x10000) text.Append((char)e.Code);
                else text.Append(char.ConvertFromUtf32(e.Code));
                break;
        }
        HadEvents = true;
        return true;
    }

    /// <summary>One edge per button or key a frame (a key's release may be followed by a press): a second waits, so neither hides the other.</summary>
    private static bool Edge(bool[] down, bool[] pressed, bool[] released, int i, bool isDown)
    {
        if (pressed[i] || released[i]) return false;
        if (isDown)
        {
            // A press always counts, even one arriving while another source holds it down.
            pressed[i] = true;
            down[i] = true;
        }
        else if (down[i])
        {
            down[i] = false;
            released[i] = true;
        }
        return true;
    }

    public bool IsDown(PointerButton button) => down[(int)button];
    public bool IsPressed(PointerButton button) => pressed[(int)button];
    public bool IsReleased(PointerButton button) => released[(int)button];

    /// <summary>True when this frame's press of <paramref name="button"/> is the second of a double-click (<see cref="DoubleClick"/>).</summary>
    public bool IsDoubleClicked(PointerButton button) => doubleClicked[(int)button];
    public bool IsKeyDown(Key key) => (uint)key < (uint)keyCount && keyDown[(int)key];
    public bool IsKeyPressed(Key key) => (uint)key < (uint)keyCount && keyPressed[(int)key];
    public bool IsKeyReleased(Key key) => (uint)key < (uint)keyCount && keyReleased[(int)key];

    /// <summary>True when a held key auto-repeated this frame (not on the frame it was pressed).</summary>
    public bool IsKeyRepeated(Key key) => (uint)key < (uint)keyCount && keyRepeated[(int)key];

    /// <summary>
    /// Copies this frame into the input the components read (pointer from the bottom left);
    /// without <paramref name="withKeys"/> they read every key as up (the keys went to a widget).
    /// </summary>
    public void FeedTo(InputState input, int screenHeight, bool overUI, bool withKeys = true)
    {
        input.SetPointer(new Vector2(PointerPosition.X, screenHeight - PointerPosition.Y));
        for (int i = 0; i < ButtonCount; i++)
        {
            input.SetButton((PointerButton)i, down[i]);
            input.SetDoubleClick((PointerButton)i, doubleClicked[i]);
        }
        for (int i = 0; i < keyCount; i++)
        {
            input.SetKey((Key)i, withKeys && keyDown[i]);
            if (withKeys && keyPressed[i]) input.PressKey((Key)i);
        }
        input.SetPointerOverUI(overUI);
    }
}
