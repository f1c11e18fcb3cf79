using System.Diagnostics;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>Runs the real executable in a child process and collects what it printed.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The program's own build output (beside the shaders and fonts it loads).</summary>
    public static string DllPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var dir = new DirectoryInfo(here);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Scanstage.slnx"))) dir = dir.Parent;
            if (dir is not null)
            {
                // tests/<project>/bin/<Configuration>/<tfm>/
                var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)).Name;
                var config = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
                var own = Path.Combine(dir.FullName, "src", "Scanstage.Desktop", "bin", config, tfm, "Scanstage.Desktop.dll");
                if (File.Exists(own)) return own;
            }
            return Path.Combine(here, "Scanstage.Desktop.dll");
        }
    }

    public static Result Run(params string[] args) => Run(Waiting.ForRun, args);

    public static Result Run(TimeSpan timeout, params string[] args) => RunDll(DllPath, timeout, args);

    /// <summary>Runs the program with some environment variables changed (null removes one).</summary>
    public static Result RunWithEnvironment(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunDll(DllPath, Waiting.ForRun, args, environment);

    /// <summary>Runs a copy of the program's build output (to try it with altered shader files).</summary>
    public static Result RunDll(string dll, TimeSpan timeout, params string[] args) => RunDll(dll, timeout, args, null);

    /// <summary>Runs the program in <paramref name="workingDirectory"/> (where it puts scans/ and screenshots/).</summary>
    public static Result RunIn(string workingDirectory, params string[] args) =>
        RunDll(DllPath, Waiting.ForRun, args, null, workingDirectory);

    private static Result RunDll(string dll, TimeSpan timeout, string[] args, IReadOnlyDictionary<string, string?>? environment, string? workingDirectory = null)
    {
        // A shared virtual display now and then refuses a connection while many programs start
        // at once; that says nothing about the program, so such a run is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(dll, timeout, args, environment, workingDirectory);
            bool displayRefused = result.StdErr.Contains("Failed to open display", StringComparison.Ordinal);
            if (!displayRefused || attempt == 3) return result;
            Thread.Sleep(500 * attempt);
        }
    }

    private static Result RunOnce(string dll, TimeSpan timeout, string[] args, IReadOnlyDictionary<string, string?>? environment, string? workingDirectory)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(dll);
        psi.Environment[Scanstage.Settings.SettingsFolder.OverrideVariable] = TestSettingsFolder.For(workingDirectory);
        if (environment is not null)
            foreach (var kv in environment)
            {
                if (kv.Value is null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = ChildProcesses.Start(psi);
        try
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
                throw new TimeoutException($"Scanstage {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s.");
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            ChildProcesses.End(p);
        }
    }
}
