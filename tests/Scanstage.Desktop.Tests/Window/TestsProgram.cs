using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// The test assembly run as a program of its own: a stand-in test host that starts a display and
/// the app on it the way the tests do, says so, and waits to be killed. Under the test runner
/// this entry point is never called.
/// </summary>
public static class TestsProgram
{
    /// <summary>The one argument that makes it a stand-in host; the next names the file it writes once its children run.</summary>
    public const string HoldChildren = "--hold-children";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length != 2 || args[0] != HoldChildren) return 2;
        var display = VirtualDisplay.Start(640, 480);
        var output = new StringBuilder();
        var app = display.StartProgram(AppProcess.DllPath, null, ["--scene", "Gimbal", "--frames", "100000000", "--size", "640x480"], output);
        // The line says which processes it holds; written whole under its final name.
        string ready = args[1];
        File.WriteAllText(ready + ".part", string.Create(CultureInfo.InvariantCulture, $"{ChildProcesses.Mark}\n{display.ServerId} {app.Id}\n"));
        File.Move(ready + ".part", ready);
        // Then it dies as it is told on its standard input, or waits to be killed.
        switch (Console.In.ReadLine())
        {
            case Segfault:
                // A write through a bad pointer in native code: the runtime cannot turn it into an exception.
                _ = memset(16, 0, 1);
                break;
            case FailFast:
                Environment.FailFast("told to fail");
                break;
        }
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>The line that makes the stand-in crash in native code.</summary>
    public const string Segfault = "segfault";

    /// <summary>The line that makes the stand-in end through the runtime's fail-fast (an abort).</summary>
    public const string FailFast = "fail-fast";

    [DllImport("libc")]
    private static extern IntPtr memset(IntPtr destination, int value, UIntPtr count);
}
