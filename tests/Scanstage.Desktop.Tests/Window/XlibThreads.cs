using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Window tests of several classes drive their displays through Xlib from the test process at
/// once, on their own threads; Xlib allows that only once it was told so, before any other call.
/// </summary>
internal static class XlibThreads
{
    [DllImport("libX11.so.6")] private static extern int XInitThreads();

    [ModuleInitializer]
    internal static void Init()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = XInitThreads();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window tests skip, saying why.
        }
    }
}
