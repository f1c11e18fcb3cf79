using System.Runtime.InteropServices;
using System.Text;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Notices a window lost from outside the program: destroyed by another client, or the whole
/// display connection cut. Xlib's own handlers print a protocol dump and end the process at
/// once, with no word of ours and no report; these handlers turn the first case into a flag the
/// frame loop ends on, and the second (after which Xlib lets nothing go on) into one message, the
/// report that was asked for, and exit code 1.
/// </summary>
internal static class WindowLossWatch
{
    // Held for the life of the process: Xlib keeps the function pointers.
    private static readonly Xlib.ErrorHandler onError = OnError;
    private static readonly Xlib.IOErrorHandler onIOError = OnIOError;
    private static Action<string>? onConnectionLost;
    private static volatile string? lost;

    /// <summary>Why the window was lost, or null while it is there.</summary>
    public static string? Lost => lost;

    /// <summary>
    /// Installs the handlers (Linux with Xlib only; elsewhere nothing happens).
    /// <paramref name="connectionLost"/> runs when the display connection is gone, with the
    /// message to give; the process ends with exit code 1 right after it.
    /// </summary>
    public static void Install(Action<string> connectionLost)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        onConnectionLost = connectionLost;
        try
        {
            _ = Xlib.XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(onError));
            _ = Xlib.XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(onIOError));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib here: the window layer is not on X and reports its own losses.
        }
    }

    // The window layer catches the errors it expects around its own requests; one that reaches
    // this handler is a request on a window or drawable that is no longer there.
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        if (lost is not null) return 0;
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; then the codes.
        int offset = 8 + 3 * IntPtr.Size;
        byte code = Marshal.ReadByte(errorEvent, offset);
        byte request = Marshal.ReadByte(errorEvent, offset + 1);
        var text = new byte[256];
        _ = Xlib.XGetErrorText(display, code, text, text.Length);
        string name = Encoding.ASCII.GetString(text, 0, Math.Max(0, Array.IndexOf(text, (byte)0))).Trim();
        lost = $"The window was lost: it was destroyed outside the program (X error {(name.Length > 0 ? name : code.ToString(System.Globalization.CultureInfo.InvariantCulture))}, request {request.ToString(System.Globalization.CultureInfo.InvariantCulture)}).";
        return 0;
    }

    // Xlib ends the process when this returns, so it finishes the run itself.
    private static int OnIOError(IntPtr display)
    {
        string message = "The window was lost: the connection to the display was closed from outside the program.";
        lost ??= message;
        try { onConnectionLost?.Invoke(message); }
        catch (Exception) { /* the exit below must still come */ }
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(1);
        return 0;
    }
}
