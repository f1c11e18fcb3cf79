/*
 * Translates X keysyms into engine keys through one switch, with a table for the letters that is
 * filled once when the type is initialised. A null answer means no engine key; XInputSource then
 * sends no key event, though a press may still type text.
 */
using Scanstage.Engine.Input;

namespace Scanstage.Desktop.Hosting.XInput;

/// <summary>The engine's keys by X keysym (the key's unshifted symbol, so Shift+] is still ]).</summary>
internal static class X11Keys
{
    /// <summary>
    /// Both cases of a letter meet in one slot: w is 0x77 - 0x61 = 22 and W is 0x57 - 0x41 = 22.
    /// The F-key arms add an offset to F1 or F4, so F1 to F3 and F4 to F11 must each stay
    /// consecutive in Key.
    /// </summary>
    public static Key? FromKeysym(ulong keysym) => keysym switch
    {
        >= 0x61 and <= 0x7a => letters[keysym - 0x61],
        >= 0x41 and <= 0x5a => letters[keysym - 0x41],
        >= 0xffbe and <= 0xffc0 => Key.F1 + (int)(keysym - 0xffbe),
        >= 0xffc1 and <= 0xffc8 => Key.F4 + (int)(keysym - 0xffc1),
        0xffc9 => Key.F12,
        0x20 => Key.Space,
        0x5b => Key.LeftBracket,
        0x5d => Key.RightBracket,
        // Digits of the main row and of the keypad, with Num Lock on or off, as modelling tools take them.
        0x31 or 0xffb1 or 0xff9c => Key.One,
        0x33 or 0xffb3 or 0xff9b => Key.Three,
        0x35 or 0xffb5 or 0xff9d => Key.Five,
        0x37 or 0xffb7 or 0xff95 => Key.Seven,
        0x32 or 0xffb2 or 0xff99 => Key.Two,
        0x34 or 0xffb4 or 0xff96 => Key.Four,
        0x36 or 0xffb6 or 0xff98 => Key.Six,
        0x38 or 0xffb8 or 0xff97 => Key.Eight,
        0x39 or 0xffb9 or 0xff9a => Key.Nine,
        0xff1b => Key.Escape,
        0xff09 or 0xfe20 => Key.Tab,
        0xff0d or 0xff8d => Key.Enter,
        0xff08 => Key.Backspace,
        0xffff => Key.Delete,
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0xff50 => Key.Home,
        0xff57 => Key.End,
        0xffe1 => Key.LeftShift,
        0xffe2 => Key.RightShift,
        0xffe3 => Key.LeftControl,
        0xffe4 => Key.RightControl,
        _ => null,
    };

    private static readonly Key?[] letters = BuildLetters();

    private static Key?[] BuildLetters()
    {
        var map = new Key?[26];
        // A letter with no member of that name in Key stays null, just like an unmapped keysym.
        for (int i = 0; i < 26; i++) map[i] = Enum.TryParse(((char)('A' + i)).ToString(), out Key k) ? k : null;
        return map;
    }
}
