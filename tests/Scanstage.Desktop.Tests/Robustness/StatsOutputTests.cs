/*
 * Runs the program headless with --stats pointed at something unwritable and reads the outcome
 * from its exit code and standard error. The standard output cases need a shell to close or
 * redirect the stream, so they start /bin/sh themselves; the path cases need no redirection and go
 * through AppProcess.Run. Both then look for exactly one error line that carries the expected
 * reason.
 */
using System.Diagnostics;
using Scanstage.Desktop.Tests.Window;

namespace Scanstage.Desktop.Tests.Robustness;

/// <summary>A report to a standard output that cannot take it: one line, a failed run, no stack trace.</summary>
public class StatsOutputTests
{
    [Theory]
    [InlineData(">&-", "closed")]
    [InlineData(">/dev/full", "space")]
    public void StatsToAStandardOutputThatCannotTakeThemFailInOneLine(string redirect, string reason)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        // The arguments after the script fill $0 with sh and $@ with the host, the DLL and its
        // options, so no path needs quoting inside the script. exec puts the program in the
        // shell's place, which makes the exit code, and the process ended below, the program's
        // own.
        psi.ArgumentList.Add("exec \"$@\" " + redirect);
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(string.IsNullOrEmpty(host) ? "dotnet" : host);
        psi.ArgumentList.Add(AppProcess.DllPath);
        foreach (var a in new[] { "--headless", "--frames", "30", "--stats", "-" }) psi.ArgumentList.Add(a);

        using var p = ChildProcesses.Start(psi);
        string stderr;
        try
        {
            stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the program did not finish");
        }
        finally
        {
            ChildProcesses.End(p);
        }

        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n{stderr}");
        var errors = stderr.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("exception", StringComparison.OrdinalIgnoreCase)).ToArray();
        var line = Assert.Single(errors);
        Assert.Contains("standard output", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("/proc/no-such-process/stats.json", "/proc/no-such-process")]
    public void StatsToAPathThatCannotTakeThemFailInOneLine(string target, string reason)
    {
        // The word folder stands for a fresh directory, made here and deleted below; the other
        // target is used as given.
        string path = target == "folder" ? Directory.CreateTempSubdirectory("scanstage-stats-").FullName : target;
        try
        {
            var r = AppProcess.Run("--headless", "--frames", "30", "--stats", path);
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.StdErr}");
            var line = Assert.Single(r.StdErr.Split('\n'), l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
            Assert.Contains(reason, line);
            Assert.DoesNotContain("   at ", r.StdErr);
        }
        finally
        {
            if (target == "folder") Directory.Delete(path, recursive: true);
        }
    }
}
