/*
 * Holds the list a Toggle goes through to switch its siblings off, and checks before the last one
 * on may go off.
 */
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Widgets;

/// <summary>Makes toggles that name it exclusive: at most one of them is on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

    private readonly List<Toggle> members = new();

    public IReadOnlyList<Toggle> Members => members;

    /// <summary>
    /// Setting a toggle's group field alone leaves it out of members, so siblings would not switch
    /// it off.
    /// </summary>
    public void Register(Toggle toggle)
    {
        if (!members.Contains(toggle)) members.Add(toggle);
        toggle.group = this;
    }

    internal bool IsOnlyOneOn(Toggle toggle)
    {
        foreach (var t in members)
            if (t != toggle && t.isOn) return false;
        return true;
    }

    /// <summary>
    /// Toggle.Set calls this before raising its own event, so siblings' off events come first.
    /// </summary>
    internal void NotifyOn(Toggle toggle, bool notify)
    {
        foreach (var t in members)
        {
            if (t == toggle || !t.isOn) continue;
            if (notify) { t.isOn = false; t.onValueChanged.Invoke(false); }
            else t.isOn = false;
        }
    }
}
