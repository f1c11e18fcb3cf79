using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Widgets;

/// <summary>
/// A line of text the user types in (a name). The value is handed on when the typing ends, not at
/// every keystroke; control characters are left out and it is cut to <see cref="maxLength"/>.
/// </summary>
public sealed class TextField : Widget
{
    public string label = "";
    public int maxLength = 40;
    public string text = "";
    public readonly PersistentEvent<string> onValueChanged = new();

    /// <summary>Setting raises the event on a change.</summary>
    public string Text
    {
        get => text;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, false);

    private void Set(string? value, bool notify)
    {
        var clean = new System.Text.StringBuilder();
        foreach (char c in value ?? "")
        {
            if (char.IsControl(c)) continue;
            if (clean.Length >= Math.Max(1, maxLength)) break;
            clean.Append(c);
        }
        string v = clean.ToString();
        if (v == text) return;
        text = v;
        if (notify) onValueChanged.Invoke(v);
    }
}
