using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Sends raylib's own warnings and errors to standard error, so standard output stays free for
/// the JSON report of <c>--stats -</c>.
/// </summary>
internal static unsafe class RaylibLog
{
    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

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
            Console.Error.WriteLine($"raylib {tag}: {text}");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
