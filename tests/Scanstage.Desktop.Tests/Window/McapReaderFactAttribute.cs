using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// A fact that needs the container format's own reader libraries (tests/mcap-reader, installed
/// there by <c>npm ci</c>) and node to run them; it skips, saying which is missing, without them.
/// </summary>
internal sealed class McapReaderFactAttribute : FactAttribute
{
    public McapReaderFactAttribute()
    {
        if (Folder is null) Skip = "tests/mcap-reader is not beside the tests";
        else if (!Directory.Exists(Path.Combine(Folder, "node_modules", "@mcap", "core")))
            Skip = "the npm packages of tests/mcap-reader are not installed (run npm ci there)";
        else if (!NodeRuns()) Skip = "node is not on this machine";
    }

    /// <summary>The reader's folder in the repository, or null.</summary>
    public static string? Folder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Scanstage.slnx")))
                    return Directory.Exists(Path.Combine(d.FullName, "tests", "mcap-reader")) ? Path.Combine(d.FullName, "tests", "mcap-reader") : null;
            return null;
        }
    }

    private static bool NodeRuns()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            if (p is null) return false;
            if (!p.WaitForExit(20_000))
            {
                p.Kill(entireProcessTree: true);
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
