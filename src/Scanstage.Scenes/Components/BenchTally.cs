using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Events;

namespace Scanstage.Scenes.Components;

/// <summary>Counts the application events of the bench's objects and shows them in one label.</summary>
public sealed class BenchTally : Component
{
    /// <summary>Where the counts are shown.</summary>
    public TextLabel? label;

    private int used, grabbed, touched, snapped;
    private bool lamp;

    /// <summary>Whether the bench's lamp is on; setting it shows the new state.</summary>
    public bool Lamp
    {
        get => lamp;
        set { lamp = value; Refresh(); }
    }

    /// <summary>Counts the uses, grabs, touches and zone snaps the invoker reports.</summary>
    public void Wire(InteractionEventInvoker invoker)
    {
        invoker.UsedEvent.AddListener(() => { used++; Refresh(); });
        invoker.GrabbedEvent.AddListener(() => { grabbed++; Refresh(); });
        invoker.TouchedEvent.AddListener(() => { touched++; Refresh(); });
        invoker.ZoneSnappedTo.AddListener(() => { snapped++; Refresh(); });
    }

    /// <summary>Writes the counts into the label.</summary>
    public void Refresh()
    {
        if (label is null) return;
        label.text = $"Used {used}, Grabbed {grabbed}, Touched {touched}, Snapped {snapped}, Lamp {(lamp ? "on" : "off")}";
    }
}
