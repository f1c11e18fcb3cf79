using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Widgets;

/// <summary>Picks one of a list of options (a drop-down); the value is the option's index.</summary>
public sealed class Selector : Widget
{
    public string label = "";
    public List<string> options = new();
    public int value;
    public readonly PersistentEvent<int> onValueChanged = new();

    /// <summary>Setting clamps to the options and raises the event on a change.</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public string? SelectedText => value >= 0 && value < options.Count ? options[value] : null;

    private void Set(int v, bool notify)
    {
        if (options.Count == 0) return;
        v = Math.Clamp(v, 0, options.Count - 1);
        if (v == value) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }
}
