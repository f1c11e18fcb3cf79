using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Input;

namespace Scanstage.Desktop.Hosting.XInput;

/// <summary>
/// The window's mouse and keyboard, from the best source the platform gives: XInput2 events on
/// X11, each one kept; elsewhere (or without XInput2) the window layer's per-frame state, where a
/// click that starts and ends between two frames is not seen.
/// </summary>
internal sealed unsafe class WindowDevices : IDisposable
{
    private XInputSource? events;
    private Vector2? lastMouse;
    private Action<string>? info;
    private string? opened;
    private int reads;

    /// <summary>Where the input comes from, for the log and the report.</summary>
    public string Source { get; private set; } = "window layer";

    /// <summary>
    /// Opens the event source once the window is up. Which one it is goes to the log once the
    /// first frame is on screen, so whoever waits for the line knows the panels are there to use.
    /// </summary>
    public void Open(Action<string> info)
    {
        this.info = info;
        events = XInputSource.TryOpen((IntPtr)Raylib.GetWindowHandle(), out string why);
        if (events is not null) Source = $"XInput2 {events.Version}";
        opened = events is not null
            ? $"Input: every button, key and pointer event through {Source}."
            : $"Input: the window layer's state once a frame ({why}); a click shorter than a frame may be missed.";
    }

    /// <summary>Adds what the devices did since the last frame, in order.</summary>
    public void Read(InputFrame frame)
    {
        if (++reads == 2 && opened is not null) info?.Invoke(opened);
        if (events is not null)
        {
            events.Drain(frame);
            // Drops and the wheel of other platforms still come through the window layer.
            return;
        }
        RaylibInput.Read(frame, ref lastMouse);
    }

    public void Dispose()
    {
        events?.Dispose();
        events = null;
    }
}
