using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Events;

namespace Scanstage.Scenes.Components;

/// <summary>A push button for a lamp: each use switches the bulb on or off and tells the tally.</summary>
public sealed class LampSwitch : Component
{
    /// <summary>The bulb whose material shows the state.</summary>
    public MeshRenderer? bulb;
    public Color offColor;
    public Color onColor;

    /// <summary>Told the lamp's state after every switch, when set.</summary>
    public BenchTally? tally;

    private bool on;

    public bool IsOn => on;

    /// <summary>Switches at every use the invoker reports.</summary>
    public void Wire(InteractionEventInvoker invoker) => invoker.UsedEvent.AddListener(Switch);

    public void Switch()
    {
        on = !on;
        bulb?.Material?.SetColor(Material.Props.Color, on ? onColor : offColor);
        if (tally is not null) tally.Lamp = on;
    }
}
