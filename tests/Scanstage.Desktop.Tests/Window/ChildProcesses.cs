using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// Every process a test starts: each in a process group of its own (through <c>setsid</c>), so
/// ending it ends what it started too (a shell's child, an Xvfb's clients); ended on failure,
/// timeout and when the test host exits, whichever comes first. A host that dies without running
/// any of that (SIGKILL, a crash in native code) takes its children with it: each is told by the
/// kernel to die with its parent (<c>setpriv --pdeathsig KILL</c>). Every child carries
/// <see cref="MarkVariable"/> naming this host, so whatever is left of them can be found.
/// </summary>
internal static class ChildProcesses
{
    /// <summary>The environment variable each child (and all it starts) carries: the run, then the host's process id.</summary>
    public const string MarkVariable = "SCANSTAGE_TEST_CHILD";

    /// <summary>Set by the caller of the test run (<c>.ci/run</c>) so it can look for what any host of the run left.</summary>
    public const string RunVariable = "SCANSTAGE_TEST_RUN";

    private const int SigKill = 9;
    private const string SetPriv = "/usr/bin/setpriv", SetSid = "/usr/bin/setsid";
    private static readonly ConcurrentDictionary<int, Process> alive = new();

    // The kernel's parent-death signal fires when the thread that started the child ends, not
    // the process: a test's thread-pool thread may retire while its child still runs, so every
    // child is started from this one thread, which lives as long as the host.
    private static readonly BlockingCollection<(ProcessStartInfo Psi, TaskCompletionSource<Process> Started)> starts = new();

    static ChildProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll("the test host exits");
        AppDomain.CurrentDomain.UnhandledException += (_, _) => EndAll("the test host fails");
        new Thread(StartEach) { IsBackground = true, Name = "Test child starter" }.Start();
    }

    /// <summary>What this host's children carry in <see cref="MarkVariable"/>.</summary>
    public static string Mark { get; } = (Environment.GetEnvironmentVariable(RunVariable) is { Length: > 0 } run ? run : "tests") + "/" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The prefix that makes a program die with its parent, for a shell to put before it; empty where the tool is missing.</summary>
    public static string DieWithParentPrefix => OperatingSystem.IsLinux() && File.Exists(SetPriv) ? SetPriv + " --pdeathsig KILL --" : "";

    /// <summary>Starts <paramref name="psi"/> as the leader of a new process group and keeps track of it until it ends.</summary>
    public static Process Start(ProcessStartInfo psi)
    {
        ArgumentNullException.ThrowIfNull(psi);
        if (OperatingSystem.IsLinux())
        {
            // Both run the program in place (same process id): setsid does so when its caller
            // leads no group, and a child of the host leads none.
            if (File.Exists(SetSid)) Wrap(psi, SetSid);
            if (File.Exists(SetPriv)) Wrap(psi, SetPriv, "--pdeathsig", "KILL", "--");
        }
        psi.UseShellExecute = false;
        psi.Environment[MarkVariable] = Mark;
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        starts.Add((psi, started));
        var p = started.Task.GetAwaiter().GetResult();
        alive[p.Id] = p;
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => alive.TryRemove(p.Id, out _);
        if (p.HasExited) alive.TryRemove(p.Id, out _);
        return p;
    }

    private static void Wrap(ProcessStartInfo psi, string wrapper, params string[] options)
    {
        if (psi.Arguments.Length > 0)
            psi.Arguments = string.Concat(options.Select(o => o + " ")) + "\"" + psi.FileName + "\" " + psi.Arguments;
        else
        {
            psi.ArgumentList.Insert(0, psi.FileName);
            for (int i = options.Length - 1; i >= 0; i--) psi.ArgumentList.Insert(0, options[i]);
        }
        psi.FileName = wrapper;
    }

    private static void StartEach()
    {
        foreach (var (psi, started) in starts.GetConsumingEnumerable())
        {
            try
            {
                started.SetResult(Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start"));
            }
            catch (Exception ex)
            {
                started.SetException(ex);
            }
        }
    }

    /// <summary>Ends <paramref name="p"/> and its group unless it already ended; call it in a finally.</summary>
    public static void End(Process p)
    {
        ArgumentNullException.ThrowIfNull(p);
        try
        {
            if (!p.HasExited) KillGroup(p.Id, p);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Never started, or already reaped.
        }
        alive.TryRemove(p.Id, out _);
    }

    /// <summary>
    /// The processes still running that carry <paramref name="mark"/> (this host's by default),
    /// each as its id and command line. A process just sent its end may take a moment to go, so
    /// any found are asked again for up to <paramref name="patience"/>.
    /// </summary>
    public static IReadOnlyList<(int Id, string Command)> Running(string? mark = null, TimeSpan patience = default)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var found = ProcessTable.Carrying(MarkVariable, mark ?? Mark);
            if (found.Count == 0 || sw.Elapsed >= patience) return found;
            Thread.Sleep(50);
        }
    }

    /// <summary>Ends every process that carries this host's mark; used once the run is over.</summary>
    public static void EndLeftovers(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (int id in ids) KillGroup(id, null);
    }

    private static void KillGroup(int id, Process? p)
    {
        if (OperatingSystem.IsLinux())
        {
            _ = kill(-id, SigKill);
            _ = kill(id, SigKill);
        }
        if (p is null) return;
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
            Console.Error.WriteLine($"A test left process {id} ({ProcessTable.CommandLine(id)}) running when {when}; ending it.");
            KillGroup(id, p);
        }
        alive.Clear();
    }

    /// <summary>Sends <paramref name="signal"/> to process <paramref name="pid"/> (a group when negative); 0 when sent.</summary>
    public static int Signal(int pid, int signal) => kill(pid, signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
