/*
 * Turns toggle changes into a framing style: OnStart ties each assigned toggle to its own handler,
 * and the handlers pass their fixed style through Choose to the selector.
 */
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Selection;

/// <summary>Four toggles that choose the framing style of a <see cref="BoxSelection"/>; a toggle switched off does nothing.</summary>
public sealed class ChangeSelectionTypeUI : Component
{
    public Toggle? boxSelectionToggle;
    public Toggle? cornerSelectionToggle;
    public Toggle? dashedSelectionToggle;
    public Toggle? circleSelectionToggle;
    public BoxSelection? selector;

    protected override void OnStart()
    {
        // Only subscribes; the toggles' starting states are not read here, so the selector keeps
        // its own style until a toggle reports a change.
        boxSelectionToggle?.onValueChanged.AddListener(BoxSelectionOn);
        cornerSelectionToggle?.onValueChanged.AddListener(CornerSelectionOn);
        dashedSelectionToggle?.onValueChanged.AddListener(DashedBoxSelectionOn);
        circleSelectionToggle?.onValueChanged.AddListener(CircleBoxSelectionOn);
    }

    public void BoxSelectionOn(bool isOn) => Choose(isOn, SelectionType.Box);
    public void CornerSelectionOn(bool isOn) => Choose(isOn, SelectionType.CornerBox);
    public void DashedBoxSelectionOn(bool isOn) => Choose(isOn, SelectionType.DashedBox);
    public void CircleBoxSelectionOn(bool isOn) => Choose(isOn, SelectionType.Circle);

    private void Choose(bool isOn, SelectionType type)
    {
        // Without the isOn test, switching a toggle off would select that toggle's style. Setting
        // Type also reframes a live framed collider at once, even when the style is unchanged.
        if (isOn && selector is not null) selector.Type = type;
    }
}
