using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Presses real keys on the X display through the XTest extension, as a user would. Tests that
/// use it run alone, since every window on the display could receive the keys.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealKeyboard : IDisposable
{
    public const string Name = "Real keyboard";
    public const ulong F12 = 0xFFC9, ControlL = 0xFFE3, Q = 0x0071;

    private IntPtr display;

    /// <summary>Null when there is no X display or it lacks XTest.</summary>
    public static RealKeyboard? Open()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (!XTestQueryExtension(d, out _, out _, out _, out _))
            {
                XCloseDisplay(d);
                return null;
            }
            return new RealKeyboard { display = d };
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void MovePointer(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Press and release sent together: they reach the program in the same frame.</summary>
    public void Tap(ulong keysym)
    {
        uint code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    public void Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down, 0);
        XFlush(display);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
