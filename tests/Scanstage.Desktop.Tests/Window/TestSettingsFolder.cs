using System.Runtime.CompilerServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Every program these tests start keeps its settings (the recent files, the panel layout) in a
/// folder of this test run, never in the user's own config folder: the variable is set once for
/// this process and its children inherit it. A program started by the helpers gets a folder of
/// its own (<see cref="For"/>), so a panel one test drags is not where the next test's starts.
/// </summary>
internal static class TestSettingsFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("scanstage-test-config-").FullName;

    private static int runs;

    /// <summary>
    /// The settings folder of one run: runs in the same working folder share one (a test that
    /// restarts the program there finds what the last run kept), every other run starts empty.
    /// </summary>
    public static string For(string? workDir)
    {
        string name = workDir is null
            ? "run-" + Interlocked.Increment(ref runs).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "in-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(System.IO.Path.GetFullPath(workDir))))[..16];
        return Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;
    }

#pragma warning disable CA2255 // a test assembly's start is exactly where a process-wide setting for its children belongs
    [ModuleInitializer]
    internal static void Point() => Environment.SetEnvironmentVariable(Scanstage.Settings.SettingsFolder.OverrideVariable, Path);
#pragma warning restore CA2255
}
