using System.Numerics;
using System.Runtime.InteropServices;
using Scanstage.Engine.Input;
using static Scanstage.Desktop.Hosting.XInput.XInputNative;
using static Scanstage.Desktop.Hosting.Xlib;

namespace Scanstage.Desktop.Hosting.XInput;

/// <summary>
/// Every button, key and motion event of the program's own window, read over a second display
/// connection through XInput2, in the order the server stamped them. The window layer keeps one
/// mouse state per frame, so a click shorter than a frame leaves no trace there; these events are
/// each handed to the frame's <see cref="InputFrame"/>, which spreads them over frames as needed.
/// Once this connection selects them the server delivers them here and no longer to the window
/// layer, so typed text is looked up here too. Where the server has no XInput2, or the window is
/// not found, <see cref="TryOpen"/> says why and the host reads the window layer instead.
/// </summary>
internal sealed unsafe class XInputSource : IDisposable
{
    private static readonly (int Detail, PointerButton Button)[] buttons =
    {
        (1, PointerButton.Primary), (2, PointerButton.Middle), (3, PointerButton.Secondary),
    };

    // Xlib's error handler is the process's, and the window layer's reports any error as a
    // lost window; errors while looking through other clients' windows only mean "not that one".
    private static readonly ErrorHandler ignore = static (_, _) => 0;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly ulong window;
    private readonly byte* xevent = (byte*)NativeMemory.AllocZeroed(XEventSize);
    private readonly byte* chars = (byte*)NativeMemory.AllocZeroed(32);
    private bool disposed;

    private readonly ulong drainedAtom;
    private long drains;
    private double serverToHost = double.NaN;
    private uint lastServerMs;
    private long serverWraps;

    private XInputSource(IntPtr display, int opcode, ulong window, int major, int minor)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
        Version = $"{major}.{minor}";
        drainedAtom = XInternAtom(display, DrainedProperty, false);
    }

    /// <summary>
    /// The window property (a 32-bit CARDINAL) that counts the frames whose input has been read.
    /// Whoever sends the window events can wait for it to move on twice and know they were taken,
    /// instead of guessing a pause.
    /// </summary>
    public const string DrainedProperty = "_SCANSTAGE_INPUT_FRAMES";

    /// <summary>The XInput version the server agreed to.</summary>
    public string Version { get; }

    /// <summary>Server time (ms) of the last event read.</summary>
    public ulong LastEventTime { get; private set; }

    /// <summary>Events read from the server since the start.</summary>
    public long EventsRead { get; private set; }

    /// <summary>
    /// Opens the connection and selects the events on the window of this process that
    /// <paramref name="windowHandle"/> names (or, when that is no X window id, the one whose
    /// _NET_WM_PID is this process). Null, with <paramref name="why"/>, where that cannot be done.
    /// </summary>
    public static XInputSource? TryOpen(IntPtr windowHandle, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "not an X11 display";
            return null;
        }
        IntPtr d;
        try
        {
            if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                why = "libXi is not installed";
                return null;
            }
            NativeLibrary.Free(xi);
            d = XOpenDisplay(null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "Xlib is not installed";
            return null;
        }
        if (d == IntPtr.Zero)
        {
            why = "the display cannot be opened a second time";
            return null;
        }
        var previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(ignore));
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                why = "the display has no XInput extension";
                _ = XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                why = $"the display's XInput is {major}.{minor}, older than 2.0";
                _ = XCloseDisplay(d);
                return null;
            }
            ulong w = FindWindow(d, (ulong)windowHandle);
            if (w == 0)
            {
                why = "the program's window was not found on the display";
                _ = XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[0] = (byte)((1 << XI_KeyPress) | (1 << XI_KeyRelease) | (1 << XI_ButtonPress) | (1 << XI_ButtonRelease) | (1 << XI_Motion));
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
            if (XISelectEvents(d, w, &em, 1) != 0)
            {
                why = "the display refused the XInput2 selection";
                _ = XCloseDisplay(d);
                return null;
            }
            _ = XSync(d, false);
            return new XInputSource(d, opcode, w, major, minor);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
    }

    /// <summary>The given handle when it is a top-level window of ours, else the window whose _NET_WM_PID is this process.</summary>
    private static ulong FindWindow(IntPtr d, ulong handle)
    {
        ulong pidAtom = XInternAtom(d, "_NET_WM_PID", true);
        ulong root = XDefaultRootWindow(d);
        ulong found = 0;
        Walk(root, 0);
        return found;

        void Walk(ulong w, int depth)
        {
            if (found != 0 || depth > 3) return;
            if (XQueryTree(d, w, out _, out _, out IntPtr list, out uint count) == 0) return;
            var children = (ulong*)list;
            try
            {
                for (int i = 0; i < count && found == 0; i++)
                {
                    ulong c = children[i];
                    if (XGetWindowAttributes(d, c, out var a) == 0 || a.Class != InputOutput) continue;
                    if (c == handle || (pidAtom != 0 && PidOf(d, c, pidAtom) == Environment.ProcessId)) found = c;
                    else Walk(c, depth + 1);
                }
            }
            finally
            {
                if (list != IntPtr.Zero) _ = XFree(list);
            }
        }
    }

    private static long PidOf(IntPtr d, ulong w, ulong atom)
    {
        if (XGetWindowProperty(d, w, atom, 0, 1, false, Cardinal, out _, out int format, out ulong items, out _, out IntPtr prop) != 0) return -1;
        try
        {
            // A 32-bit property comes back as longs.
            return format == 32 && items == 1 && prop != IntPtr.Zero ? *(long*)prop : -1;
        }
        finally
        {
            if (prop != IntPtr.Zero) _ = XFree(prop);
        }
    }

    /// <summary>Hands every event the server has for the window to <paramref name="frame"/>, in order.</summary>
    public void Drain(InputFrame frame)
    {
        if (disposed) return;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, xevent);
            var cookie = (XGenericEventCookie*)xevent;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                Deliver(frame, cookie->EvType, (XIDeviceEvent*)cookie->Data);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
        Announce();
    }

    private void Announce()
    {
        // A format-32 property is handed over as C longs.
        long count = ++drains & 0xFFFFFFFF;
        _ = XChangeProperty(display, window, drainedAtom, Cardinal, 32, 0, &count, 1);
        _ = XFlush(display);
    }

    private void Deliver(InputFrame frame, int type, XIDeviceEvent* e)
    {
        if (e->Event != window) return;
        EventsRead++;
        LastEventTime = e->Time;
        var at = new Vector2((float)e->EventX, (float)e->EventY);
        switch (type)
        {
            case XI_Motion:
                frame.MovePointer(at);
                break;
            case XI_ButtonPress or XI_ButtonRelease:
                bool down = type == XI_ButtonPress;
                // Wheel notches are buttons 4 (away) and 5 (towards); 6 and 7 are sideways.
                if (e->Detail is 4 or 5)
                {
                    if (down) frame.AddWheel(e->Detail == 4 ? 1f : -1f);
                    break;
                }
                foreach (var (detail, button) in buttons)
                {
                    if (detail != e->Detail) continue;
                    frame.MovePointer(at);
                    frame.Button(button, down, HostSeconds(e->Time, frame.Now));
                }
                break;
            case XI_KeyPress or XI_KeyRelease:
                var key = X11Keys.FromKeysym(XkbKeycodeToKeysym(display, (byte)e->Detail, 0, 0));
                if (type == XI_KeyRelease)
                {
                    if (key is Key released) frame.KeyEvent(released, false);
                    break;
                }
                bool repeat = (e->Flags & XIKeyRepeat) != 0;
                if (key is Key pressed)
                {
                    if (repeat) frame.KeyRepeat(pressed);
                    else frame.KeyEvent(pressed, true);
                }
                TypeText(frame, e);
                break;
        }
    }

    /// <summary>
    /// The server's event time (a 32-bit count of milliseconds) on the host's clock. The two
    /// clocks are tied once, at the first event, so the gaps between events stay exactly as the
    /// server stamped them whatever frames they are read in.
    /// </summary>
    private double HostSeconds(ulong serverTime, double hostNow)
    {
        uint ms = (uint)serverTime;
        if (ms < lastServerMs && lastServerMs - ms > 0x8000_0000u) serverWraps++;
        lastServerMs = ms;
        double server = (serverWraps * 4294967296.0 + ms) / 1000.0;
        if (double.IsNaN(serverToHost)) serverToHost = hostNow - server;
        return server + serverToHost;
    }

    /// <summary>What the key types with the modifiers it was pressed with; nothing while Ctrl is held.</summary>
    private void TypeText(InputFrame frame, XIDeviceEvent* e)
    {
        const int ControlMask = 1 << 2;
        var k = new XKeyEvent
        {
            Type = 2,
            Display = display,
            Window = window,
            Root = e->Root,
            Time = e->Time,
            State = (uint)(e->ModsEffective | (e->GroupEffective << 13)),
            Keycode = (uint)e->Detail,
            SameScreen = 1,
        };
        if ((k.State & ControlMask) != 0) return;
        int n = XLookupString(&k, chars, 31, null, null);
        // Xlib gives Latin-1 here; control characters are keys, not text.
        for (int i = 0; i < n; i++)
            if (chars[i] >= 0x20 && chars[i] != 0x7f) frame.AddChar(chars[i]);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        _ = XCloseDisplay(display);
        NativeMemory.Free(xevent);
        NativeMemory.Free(chars);
    }
}
