namespace Scanstage.Engine.Input.Scripts;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptVerb
{
    Move,
    Press,
    Release,
    Click,
    Key,
    Down,
    Up,
    Wheel,
    Text,
}
