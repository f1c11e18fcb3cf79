namespace Scanstage.Engine.Input;

/// <summary>
/// A key a component acts on, declared by that component beside the code that reads it: how the
/// help names the keys, what it says they do, and the keys themselves. The window's key table and
/// its help read these declarations, so a binding is written once.
/// </summary>
public sealed record KeyUse(string Input, string Action, params Key[] Keys);
