using Raylib_cs;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// One frame of the key table read: which commands are held and which were given this frame
/// (a key pressed). Reading takes the keyboard as two functions, so tests can script it.
/// </summary>
internal sealed class KeyState
{
    private static readonly int CommandCount = Enum.GetValues<KeyCommand>().Length;
    private readonly bool[] held = new bool[CommandCount];
    private readonly bool[] pressed = new bool[CommandCount];
    private readonly KeyBinding[] table;

    public KeyState(KeyBinding[] table) => this.table = table;

    public bool Held(KeyCommand command) => held[(int)command];
    public bool Pressed(KeyCommand command) => pressed[(int)command];

    /// <summary>−1, 0 or 1: the first command held counts plus, the second minus.</summary>
    public float Axis(KeyCommand plus, KeyCommand minus) => (Held(plus) ? 1f : 0f) - (Held(minus) ? 1f : 0f);

    public void Read(Func<KeyboardKey, bool> isDown, Func<KeyboardKey, bool> wasPressed)
    {
        Array.Clear(held);
        Array.Clear(pressed);
        bool ctrl = isDown(KeyboardKey.LeftControl) || isDown(KeyboardKey.RightControl);
        bool shift = isDown(KeyboardKey.LeftShift) || isDown(KeyboardKey.RightShift);
        foreach (var binding in table)
        {
            if (binding.WithShift && !shift) continue;
            // Ctrl+E is the export, not also E flying up: while Ctrl is down only the Ctrl rows
            // and the modifiers themselves (Shift, Ctrl's own row) give their commands.
            if (binding.WithCtrl ? !ctrl : ctrl && !IsModifierRow(binding)) continue;
            foreach (var (key, command) in binding.Keys)
            {
                if (isDown(key)) held[(int)command] = true;
                if (wasPressed(key)) pressed[(int)command] = true;
            }
        }
    }

    private static bool IsModifierRow(KeyBinding binding)
    {
        foreach (var (key, _) in binding.Keys)
            if (key is not (KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftShift or KeyboardKey.RightShift
                or KeyboardKey.LeftAlt or KeyboardKey.RightAlt))
                return false;
        return true;
    }
}
