namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. raylib does not stop when its platform layer fails
/// to start; it goes on to use a GL context that does not exist and crashes, so the display is
/// checked before it is asked for a window.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>
    /// Null when a display is reachable, else why not. The check's own connection is handed back
    /// in <paramref name="held"/>, to be disposed once the window is up: an X server resets (or,
    /// started to, ends) when its last client leaves, and one that has no client between this
    /// check and the window layer's own connection refuses that connection while it resets.
    /// </summary>
    public static string? WhyNoDisplay(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : null;
        try
        {
            var d = Xlib.XOpenDisplay(null);
            if (d == IntPtr.Zero) return $"the X display '{x11}' cannot be opened";
            held = new Connection(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib here, let the window layer try on its own.
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            _ = Xlib.XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
