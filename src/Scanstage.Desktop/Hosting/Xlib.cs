using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// The Xlib calls and layouts the program makes beside its window layer, declared once for all
/// who make them: the display check, the window-loss handlers, the second input connection, and
/// the window tests (LP64: longs, XIDs and pointers are eight bytes).
/// </summary>
internal static unsafe class Xlib
{
    private const string Lib = "libX11.so.6";

    /// <summary>What Xlib calls on a protocol error; its default ends the process.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    /// <summary>What Xlib calls once the connection is gone; the process ends when it returns.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int IOErrorHandler(IntPtr display);

    /// <summary>A window's class, as <see cref="XWindowAttributes.Class"/> gives it, for one that can be drawn in.</summary>
    public const int InputOutput = 1;

    /// <summary>The map state of a window on screen.</summary>
    public const int IsViewable = 2;

    /// <summary>The predefined atom of the CARDINAL type (32-bit properties, handed over as C longs).</summary>
    public const ulong Cardinal = 6;

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public ulong BackingPlanes, BackingPixel;
        public int SaveUnder;
        public IntPtr Colormap;
        public int MapInstalled, MapState;
        public long AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    /// <summary>Opens <paramref name="name"/>, or the display DISPLAY names when it is null; zero when it cannot.</summary>
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern IntPtr XOpenDisplay(string? name);

    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] public static extern ulong XDefaultRootWindow(IntPtr display);

    /// <summary>The window's children, bottom first, as an array of XIDs the caller frees with <see cref="XFree"/>.</summary>
    [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(Lib)] public static extern int XGetWindowAttributes(IntPtr display, ulong window, out XWindowAttributes attributes);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] public static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(Lib)]
    public static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);

    [DllImport(Lib)]
    public static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, void* data, int elements);

    [DllImport(Lib)] public static extern int XFree(IntPtr data);
    [DllImport(Lib)] public static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    [DllImport(Lib)] public static extern int XPending(IntPtr display);
    [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, byte* xevent);
    [DllImport(Lib)] public static extern ulong XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);

    /// <summary>Installs <paramref name="handler"/> (a function pointer, zero for Xlib's own) and gives back the one before.</summary>
    [DllImport(Lib)] public static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport(Lib)] public static extern IntPtr XSetIOErrorHandler(IntPtr handler);
    [DllImport(Lib)] public static extern int XGetErrorText(IntPtr display, int code, byte[] buffer, int length);
}
