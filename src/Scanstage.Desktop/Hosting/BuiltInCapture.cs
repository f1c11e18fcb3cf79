using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// raylib saves a capture of its own on F12 (and an animated one on left Ctrl + F12), named
/// screenshotNNN.png / screenrecNNN.gif in the working directory, right after it polls the
/// input in <c>EndDrawing</c>; the library is built with that in and offers no switch. Every file
/// raylib writes goes through its save-file hook, so the hook refuses those two names and writes
/// anything else as asked. Our own screenshot (under screenshots/) is written by us, not raylib.
/// </summary>
internal static unsafe partial class BuiltInCapture
{
    [GeneratedRegex(@"(^|[/\\])(screenshot\d{3,}\.png|screenrec\d{3,}\.gif)$", RegexOptions.CultureInvariant)]
    private static partial Regex BuiltInName();

    /// <summary>Installs the hook; call before the window opens.</summary>
    public static void Install() => Raylib.SetSaveFileDataCallback(&Save);

    /// <summary>True for the names raylib gives its own captures.</summary>
    public static bool IsBuiltInCapture(string path) => BuiltInName().IsMatch(path);

    /// <summary>True for raylib's log lines about a capture the hook refused.</summary>
    public static bool IsRefusalMessage(string text) =>
        text.Contains("Screenshot could not be saved", StringComparison.Ordinal) && BuiltInName().IsMatch(ExtractPath(text))
        || text.Contains("FILEIO: [", StringComparison.Ordinal) && text.Contains("Failed to", StringComparison.Ordinal) && IsBuiltInCapture(ExtractPath(text));

    private static string ExtractPath(string text)
    {
        int open = text.IndexOf('[', StringComparison.Ordinal), close = text.IndexOf(']', open + 1);
        return open >= 0 && close > open ? text[(open + 1)..close] : "";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool Save(sbyte* fileName, void* data, int dataSize)
    {
        try
        {
            string? path = Marshal.PtrToStringUTF8((IntPtr)fileName);
            if (path is null || IsBuiltInCapture(path)) return false;
            using var stream = File.Create(path);
            stream.Write(new ReadOnlySpan<byte>(data, Math.Max(0, dataSize)));
            return true;
        }
        catch
        {
            // Nothing may escape into native code; a failed save reports as failed.
            return false;
        }
    }
}
