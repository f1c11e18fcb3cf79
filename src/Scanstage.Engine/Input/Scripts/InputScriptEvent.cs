using System.Numerics;

namespace Scanstage.Engine.Input.Scripts;

/// <summary>
/// One line of an input script: at <see cref="Frame"/> (0 is the first frame), do
/// <see cref="Verb"/>. Only the fields the verb uses are meaningful.
/// </summary>
public readonly record struct InputScriptEvent(
    int Line,
    long Frame,
    InputScriptVerb Verb,
    PointerButton Button = PointerButton.Primary,
    Key Key = default,
    Vector2 Position = default,
    float Amount = 0f,
    string Text = "");
