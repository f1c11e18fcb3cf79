using Raylib_cs;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// One row of the key table: how the help names the keys, what it says they do, and the keys
/// themselves with the command each one gives.
/// </summary>
internal sealed record KeyBinding(string Input, string Action, params (KeyboardKey Key, KeyCommand Command)[] Keys);
