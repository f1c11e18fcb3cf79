namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. raylib does not stop when its platform layer fails
/// to start; it goes on to use a GL context that does not exist and crashes, so the display is
/// checked before it is asked for a window.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string? WhyNoDisplay()
    {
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
            _ = Xlib.XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib here, let the window layer try on its own.
            return null;
        }
    }
}
