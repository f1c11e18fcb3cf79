using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Wire;

/// <summary>Binds a toggle to the drawing switch. Only changes are passed on; the toggle's first state is not.</summary>
public sealed class EnableDarwingUI : Component
{
    public Toggle? EnableDrawingToggle;
    public WireFreeLineDrawing? lineDrawing;

    protected override void OnStart()
    {
        EnableDrawingToggle?.onValueChanged.AddListener(OnEnableDrawing);
    }

    public void OnEnableDrawing(bool isOn)
    {
        if (lineDrawing is not null) lineDrawing.EnableDrawing = isOn;
    }
}
