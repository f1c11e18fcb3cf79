using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Widgets;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> switching one on switches the others off.</summary>
public sealed class Toggle : Widget
{
    public string label = "";
    public bool isOn;
    public ToggleGroup? group;
    public readonly PersistentEvent<bool> onValueChanged = new();

    /// <summary>Setting a different value raises <see cref="onValueChanged"/> (and tells the group).</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>What a click does: on for a grouped toggle that may not switch off, else flip.</summary>
    public void Click()
    {
        if (!interactable) return;
        if (isOn && group is not null && !group.allowSwitchOff) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && !group.allowSwitchOff && notify && group.IsOnlyOneOn(this))
            return;
        isOn = value;
        if (value) group?.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }
}
