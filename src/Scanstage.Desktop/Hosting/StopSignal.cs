using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// SIGTERM (a scheduler ending a job) and SIGINT (Ctrl+C) asked of a headless run: instead of
/// the runtime's immediate exit, the run finishes the frame it is in, writes its report and the
/// recording's index and manifest, and exits with the shell's code for the signal (143, 130).
/// A second signal of the same kind is not held back: it ends the process at once.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration? term;
    private readonly PosixSignalRegistration? interrupt;
    private volatile int signal;

    private StopSignal()
    {
        if (OperatingSystem.IsWindows()) return;
        term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
    }

    /// <summary>Starts listening; dispose to leave the signals to the runtime again.</summary>
    public static StopSignal Listen() => new();

    /// <summary>True once a stop was asked for.</summary>
    public bool Requested => signal != 0;

    /// <summary>The exit code the shell gives a process ended by the signal (128 + its number), or null while none came.</summary>
    public int? ExitCode => signal switch
    {
        0 => null,
        var s => 128 + s,
    };

    /// <summary>The signal's name for the log, or null.</summary>
    public string? Name => signal switch
    {
        15 => "SIGTERM",
        2 => "SIGINT",
        0 => null,
        _ => "a signal",
    };

    private void Handle(PosixSignalContext context)
    {
        int number = context.Signal == PosixSignal.SIGTERM ? 15 : 2;
        // The second time the user means it.
        if (signal == number) return;
        signal = number;
        context.Cancel = true;
    }

    public void Dispose()
    {
        term?.Dispose();
        interrupt?.Dispose();
    }
}
