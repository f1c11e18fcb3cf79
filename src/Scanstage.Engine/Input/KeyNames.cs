namespace Scanstage.Engine.Input;

/// <summary>
/// The names input scripts give keys, as the F1 help writes them ("Esc", "Left Ctrl", "F12",
/// "W", "["). Lookup ignores case; "Shift" and "Ctrl" alone mean the left-hand key.
/// </summary>
public static class KeyNames
{
    private static readonly (Key Key, string Name)[] names = Build();

    private static readonly Dictionary<string, Key> byName = BuildLookup();

    /// <summary>Reads a key name; surrounding blanks and case do not matter.</summary>
    public static bool TryParse(string? text, out Key key)
    {
        key = default;
        if (text is null) return false;
        return byName.TryGetValue(string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries)), out key);
    }

    private static (Key, string)[] Build()
    {
        var list = new List<(Key, string)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            string name = key switch
            {
                Key.LeftControl => "Left Ctrl",
                Key.RightControl => "Right Ctrl",
                Key.LeftShift => "Left Shift",
                Key.RightShift => "Right Shift",
                Key.Escape => "Esc",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.One => "1",
                Key.Three => "3",
                Key.Five => "5",
                Key.Seven => "7",
                Key.Two => "2",
                Key.Four => "4",
                Key.Six => "6",
                Key.Eight => "8",
                Key.Nine => "9",
                _ => key.ToString(),
            };
            list.Add((key, name));
        }
        return list.ToArray();
    }

    private static Dictionary<string, Key> BuildLookup()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, n) in names) d[n] = k;
        d["Shift"] = Key.LeftShift;
        d["Ctrl"] = Key.LeftControl;
        d["Escape"] = Key.Escape;
        d["Return"] = Key.Enter;
        return d;
    }
}
