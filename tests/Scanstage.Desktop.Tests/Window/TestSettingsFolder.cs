using System.Runtime.CompilerServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Every program these tests start keeps its settings (the recent files) in a folder of this
/// test run, never in the user's own config folder: the variable is set once for this process
/// and its children inherit it.
/// </summary>
internal static class TestSettingsFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("scanstage-test-config-").FullName;

#pragma warning disable CA2255 // a test assembly's start is exactly where a process-wide setting for its children belongs
    [ModuleInitializer]
    internal static void Point() => Environment.SetEnvironmentVariable(Scanstage.Settings.SettingsFolder.OverrideVariable, Path);
#pragma warning restore CA2255
}
