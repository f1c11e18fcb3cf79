using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Tests.Robustness;

/// <summary>A second X client, as another program on the desktop would be: finds a process's window and destroys it or cuts its connection.</summary>
internal static class X11Client
{
    private const string Lib = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    // A window can go between listing and asking; such an error only means "skip it".
    private static readonly ErrorHandler ignore = static (_, _) => 0;

    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    // Xlib's default error handler ends the whole test process; it is replaced before any
    // request can fail (XlibThreads has told Xlib of the threads before any call).
    static X11Client() => _ = XSetErrorHandler(ignore);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] public static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
        IntPtr requestedType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(Lib)] public static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(Lib)] public static extern int XKillClient(IntPtr display, IntPtr resource);
    [DllImport(Lib)] public static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);

    public static void IgnoreErrors() => _ = XSetErrorHandler(ignore);

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, or zero.</summary>
    public static IntPtr WindowOf(IntPtr d, int pid)
    {
        var pidAtom = XInternAtom(d, "_NET_WM_PID", false);
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // XA_CARDINAL is 6; a format-32 item arrives as a C long.
                if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, 6, out _, out int format, out ulong items, out _, out var data) != 0 || data == IntPtr.Zero) continue;
                long value = format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
                _ = XFree(data);
                if (value == pid) return w;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }
}
