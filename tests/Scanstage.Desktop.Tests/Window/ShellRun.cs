using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Runs the program through <c>sh</c>, for what only a shell sets up: a standard stream closed
/// (<c>&gt;&amp;-</c>) or full (<c>&gt;/dev/full</c>), a file size limit, a peak-memory meter.
/// The child runs in a process group of its own, which is ended on every path.
/// </summary>
internal static class ShellRun
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Runs <c>sh -c "SETUP; exec PREFIX dotnet DLL ARGS REDIRECT"</c>; <paramref name="setup"/>
    /// and <paramref name="redirect"/> are shell text, the arguments are passed as they are.
    /// </summary>
    public static Result Run(string setup, string prefix, string redirect, string? workingDirectory, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add("-c");
        // The program may run under a prefix's process (a meter): it too is told to die with its parent.
        psi.ArgumentList.Add($"{(setup.Length > 0 ? setup + "; " : "")}exec {prefix} {ChildProcesses.DieWithParentPrefix} \"$@\" {redirect}");
        psi.ArgumentList.Add("scanstage");
        psi.ArgumentList.Add(string.IsNullOrEmpty(host) ? "dotnet" : host);
        psi.ArgumentList.Add(AppProcess.DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = ChildProcesses.Start(psi);
        try
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Waiting.ForRun))
                throw new TimeoutException($"Scanstage {string.Join(' ', args)} did not finish in {Waiting.ForRun.TotalSeconds} s.");
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            ChildProcesses.End(p);
        }
    }
}
