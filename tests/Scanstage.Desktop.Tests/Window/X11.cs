using System.Runtime.InteropServices;
using Scanstage.Desktop.Hosting;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// What the virtual-display tests add to the program's own Xlib calls (<see cref="Xlib"/>): the
/// pointer warp and XTest's fake events a user's hands would make, and the key symbols they use.
/// </summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";
    private const string Tst = "libXtst.so.6";

    // Xlib's default error handler ends the process. A window listed by XQueryTree can be
    // gone by the time we ask for its attributes (the program is closing), so errors are
    // expected here and only mean "skip that window".
    private static readonly Xlib.ErrorHandler ignore = static (_, _) => 0;

    // Replaced before any request can fail (XlibThreads has told Xlib of the threads before any call).
    static X11() => IgnoreErrors();

    public static void IgnoreErrors() => _ = Xlib.XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(ignore));

    [DllImport(Lib)] public static extern int XWarpPointer(IntPtr display, ulong srcWindow, ulong destWindow, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
    [DllImport(Lib)] public static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(Lib)] public static extern int XKillClient(IntPtr display, ulong resource);

    public const ulong XK_F12 = 0xFFC9, XK_Escape = 0xFF1B, XK_Control_L = 0xFFE3, XK_q = 0x0071, XK_F2 = 0xFFBF, XK_Tab = 0xFF09;
    public const ulong XK_e = 0x0065, XK_bracketleft = 0x005B, XK_bracketright = 0x005D;
    [DllImport(Lib)] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Tst)] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport(Tst)] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);

    /// <summary>The top-level windows on the display, bottom first (none when the server cannot say).</summary>
    public static ulong[] TopLevelWindows(IntPtr d)
    {
        if (Xlib.XQueryTree(d, Xlib.XDefaultRootWindow(d), out _, out _, out var children, out uint count) == 0) return [];
        try
        {
            var windows = new ulong[count];
            for (int i = 0; i < count; i++) windows[i] = (ulong)Marshal.ReadInt64(children, i * sizeof(ulong));
            return windows;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = Xlib.XFree(children);
        }
    }

    /// <summary>The first top-level window on screen, or zero.</summary>
    public static ulong MappedWindow(IntPtr d)
    {
        foreach (var w in TopLevelWindows(d))
            if (Xlib.XGetWindowAttributes(d, w, out var attributes) != 0 && attributes.MapState == Xlib.IsViewable) return w;
        return 0;
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, or zero.</summary>
    public static ulong WindowOf(IntPtr d, int pid)
    {
        var pidAtom = Xlib.XInternAtom(d, "_NET_WM_PID", false);
        foreach (var w in TopLevelWindows(d))
        {
            if (Xlib.XGetWindowProperty(d, w, pidAtom, 0, 1, false, Xlib.Cardinal, out _, out int format, out ulong items, out _, out var data) != 0 || data == IntPtr.Zero) continue;
            // A format-32 item arrives as a C long.
            long value = format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
            _ = Xlib.XFree(data);
            if (value == pid) return w;
        }
        return 0;
    }
}
