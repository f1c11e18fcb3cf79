using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Every process a test starts: each in a process group of its own (through <c>setsid</c>), so
/// ending it ends what it started too (a shell's child, an Xvfb's clients); ended on failure,
/// timeout and when the test host exits, whichever comes first. A run that still finds one of
/// its processes alive at its end ends it and says so on standard error.
/// </summary>
internal static class ChildProcesses
{
    private const int SigKill = 9;
    private static readonly ConcurrentDictionary<int, Process> alive = new();

    static ChildProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll("the test host exits");
        AppDomain.CurrentDomain.UnhandledException += (_, _) => EndAll("the test host fails");
    }

    /// <summary>Starts <paramref name="psi"/> as the leader of a new process group and keeps track of it until it ends.</summary>
    public static Process Start(ProcessStartInfo psi)
    {
        ArgumentNullException.ThrowIfNull(psi);
        if (OperatingSystem.IsLinux() && File.Exists("/usr/bin/setsid"))
        {
            // setsid runs the program in place (same process id) when its caller leads no group.
            if (psi.Arguments.Length > 0) psi.Arguments = "\"" + psi.FileName + "\" " + psi.Arguments;
            else psi.ArgumentList.Insert(0, psi.FileName);
            psi.FileName = "/usr/bin/setsid";
        }
        psi.UseShellExecute = false;
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        alive[p.Id] = p;
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => alive.TryRemove(p.Id, out _);
        if (p.HasExited) alive.TryRemove(p.Id, out _);
        return p;
    }

    /// <summary>Ends <paramref name="p"/> and its group unless it already ended; call it in a finally.</summary>
    public static void End(Process p)
    {
        ArgumentNullException.ThrowIfNull(p);
        try
        {
            if (!p.HasExited) KillGroup(p);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Never started, or already reaped.
        }
        alive.TryRemove(p.Id, out _);
    }

    private static void KillGroup(Process p)
    {
        if (OperatingSystem.IsLinux()) _ = kill(-p.Id, SigKill);
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    private static void EndAll(string when)
    {
        foreach (var (id, p) in alive)
        {
            bool running;
            try
            {
                running = !p.HasExited;
            }
            catch (InvalidOperationException)
            {
                running = false;
            }
            if (!running) continue;
            Console.Error.WriteLine($"A test left process {id} ({p.StartInfo.FileName} {string.Join(' ', p.StartInfo.ArgumentList.Take(3))}) running when {when}; ending it.");
            KillGroup(p);
        }
        alive.Clear();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
