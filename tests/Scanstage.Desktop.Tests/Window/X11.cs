using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The few Xlib and XTest calls the virtual-display tests make.</summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";
    private const string Tst = "libXtst.so.6";

    // Xlib's default error handler ends the process. A window listed by XQueryTree can be
    // gone by the time we ask for its attributes (the program is closing), so errors are
    // expected here and only mean "skip that window".
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    private static readonly ErrorHandler ignore = static (_, _) => 0;

    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    // Xlib's default error handler ends the whole test process; it is replaced before any
    // request can fail (XlibThreads has told Xlib of the threads before any call).
    static X11() => _ = XSetErrorHandler(ignore);

    public static void IgnoreErrors() => XSetErrorHandler(ignore);

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] public static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] public static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);
    [DllImport(Lib)] public static extern int XWarpPointer(IntPtr display, IntPtr srcWindow, IntPtr destWindow, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
    [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    [DllImport(Lib)] public static extern int XFree(IntPtr data);
    [DllImport(Lib)] public static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] public static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)]
    public static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr reqType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport("libc", SetLastError = true)] public static extern int kill(int pid, int signal);

    public const ulong XK_F12 = 0xFFC9, XK_Escape = 0xFF1B, XK_Control_L = 0xFFE3, XK_q = 0x0071, XK_F2 = 0xFFBF, XK_Tab = 0xFF09;
    public const ulong XK_e = 0x0065, XK_bracketleft = 0x005B, XK_bracketright = 0x005D;
    [DllImport(Lib)] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Tst)] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport(Tst)] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
}
