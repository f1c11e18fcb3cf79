namespace Scanstage.Engine.Runtime;

/// <summary>
/// "Report a fault once": the one policy for faults that are caught so the program goes on. A
/// fault is its source (a component, a stage of the host) with its exception's type and message;
/// each is logged the first time it happens and counted every time, so a fault in a per-frame
/// path neither floods the log nor goes unseen.
/// </summary>
public sealed class FaultLog
{
    private readonly HashSet<(object Source, string What)> reported = new();

    /// <summary>Faults caught, repeats included.</summary>
    public long Count { get; private set; }

    /// <summary>True the first time this source throws this fault: the caller logs it then, and only then.</summary>
    public bool FirstTime(object source, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(ex);
        Count++;
        return reported.Add((source, ex.GetType().FullName + ": " + ex.Message));
    }

    /// <summary>Forgets what was reported (a new scene may fail the same way and should say so).</summary>
    public void Clear() => reported.Clear();
}
