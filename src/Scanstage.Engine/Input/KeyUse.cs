namespace Scanstage.Engine.Input;

/// <summary>
/// A key a component acts on, declared by that component beside the code that reads it: how the
/// help names the keys, what it says they do, and the keys themselves. The window's key table and
/// its help read these declarations, so a binding is written once.
/// </summary>
public sealed record KeyUse(string Input, string Action, params Key[] Keys)
{
    /// <summary>The keys act only with Ctrl held (Ctrl+Shift+3), so they may also have a plain meaning.</summary>
    public bool WithCtrl { get; init; }

    /// <summary>The keys act only with Shift held (Shift+3).</summary>
    public bool WithShift { get; init; }
}
