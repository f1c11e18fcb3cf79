using Raylib_cs;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// One row of the key table: how the help names the keys, what it says they do, and the keys
/// themselves with the command each one gives. A row <see cref="WithCtrl"/> gives its commands
/// only while a Ctrl key is held (Ctrl+Q), so its keys may also have a plain meaning; one
/// <see cref="WithShift"/> only while a Shift key is held (Shift+3, a camera bookmark).
/// </summary>
internal sealed record KeyBinding(string Input, string Action, params (KeyboardKey Key, KeyCommand Command)[] Keys)
{
    public bool WithCtrl { get; init; }

    public bool WithShift { get; init; }
}
