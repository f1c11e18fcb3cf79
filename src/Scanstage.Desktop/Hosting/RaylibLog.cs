using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Scanstage.Desktop.Cli;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Sends raylib's own warnings and errors to standard error, so standard output stays free for
/// the JSON report of <c>--stats -</c>.
/// </summary>
internal static unsafe class RaylibLog
{
    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static string? lastPlatformError;

    /// <summary>
    /// Called, while set, when the window layer says it could not start, with what it said
    /// went wrong; raylib itself would carry on into a crash.
    /// </summary>
    public static Action<string>? OnPlatformFailure { get; set; }

    /// <summary>True for raylib's line saying its window layer did not start.</summary>
    public static bool IsPlatformFailure(string text) =>
        text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || text.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal);

    /// <summary>What the window layer last reported, its error number and prefix cut off.</summary>
    public static string PlatformErrorDetail(string text)
    {
        const string description = "Description: ";
        int at = text.IndexOf(description, StringComparison.Ordinal);
        return (at >= 0 ? text[(at + description.Length)..] : text).Trim();
    }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = VsnPrintf(buffer, size, format, args);
            string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
            // The library's own F12 capture is refused on purpose; its complaint would only mislead.
            if (BuiltInCapture.IsRefusalMessage(text)) return;
            string tag = level >= (int)TraceLogLevel.Error ? "error" : "warning";
            Terminal.Error($"raylib {tag}: {text}");
            if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) lastPlatformError = PlatformErrorDetail(text);
            if (IsPlatformFailure(text) && OnPlatformFailure is { } failed)
                failed(lastPlatformError ?? "the window layer did not start");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
