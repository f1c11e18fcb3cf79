using Scanstage.Engine.Interaction;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Events;

/// <summary>
/// Turns the toolkit's events on this object's interactable or snap zone into the application's
/// parameterless events, whose listeners are wired with the scene. A use counts only when it
/// both started and ended here.
/// </summary>
public sealed class InteractionEventInvoker : Component
{
    public readonly PersistentEvent UsedEvent = new();
    public readonly PersistentEvent GrabbedEvent = new();
    public readonly PersistentEvent TouchedEvent = new();
    public readonly PersistentEvent DropZoneSnappedEvent = new();
    public readonly PersistentEvent DropZoneUnsnappedEvent = new();
    public readonly PersistentEvent ZoneSnappedTo = new();
    public readonly PersistentEvent ZoneUnsnappedFrom = new();

    public bool DoDebugStatements;

    private bool PressedDown;
    private Interactable? UsableObject;
    private SnapZone? DropZoneObject;

    // What OnEnable registered on, so OnDisable takes the handlers off the very same components.
    private Interactable? registeredUsable;
    private SnapZone? registeredZone;

    /// <summary>True while a use has started here and not yet ended.</summary>
    public bool IsPressedDown => PressedDown;

    protected override void OnEnable()
    {
        UsableObject ??= GetComponent<Interactable>();
        DropZoneObject ??= GetComponent<SnapZone>();

        if (UsableObject is not null)
        {
            UsableObject.UseStarted += MouseOver;
            UsableObject.UseEnded += Used;
            UsableObject.Grabbed += Grabbed;
            UsableObject.Touched += Touched;
            UsableObject.SnappedToZone += SnappedToDropZone;
            UsableObject.UnsnappedFromZone += UnsnappedFromDropZone;
            registeredUsable = UsableObject;
        }

        if (DropZoneObject is not null)
        {
            DropZoneObject.ObjectSnapped += SnappedToZone;
            DropZoneObject.ObjectUnsnapped += UnsnappedFromZone;
            registeredZone = DropZoneObject;
        }
    }

    protected override void OnDisable()
    {
        if (registeredUsable is not null)
        {
            registeredUsable.UseStarted -= MouseOver;
            registeredUsable.UseEnded -= Used;
            registeredUsable.Grabbed -= Grabbed;
            registeredUsable.Touched -= Touched;
            registeredUsable.SnappedToZone -= SnappedToDropZone;
            registeredUsable.UnsnappedFromZone -= UnsnappedFromDropZone;
            registeredUsable = null;
        }

        if (registeredZone is not null)
        {
            registeredZone.ObjectSnapped -= SnappedToZone;
            registeredZone.ObjectUnsnapped -= UnsnappedFromZone;
            registeredZone = null;
        }
    }

    public void MouseOver(object? sender, InteractableEventArgs e) => PressedDown = true;

    public void Used(object? sender, InteractableEventArgs e)
    {
        if (!PressedDown) return;
        // A throwing listener must not leave the start recorded, or the next stray end would count.
        try { UsedEvent.Invoke(); }
        finally { PressedDown = false; }
    }

    public void Grabbed(object? sender, InteractableEventArgs e)
    {
        GrabbedEvent.Invoke();
        Debug("Grabbed");
    }

    public void Touched(object? sender, InteractableEventArgs e)
    {
        TouchedEvent.Invoke();
        Debug("Touched");
    }

    public void SnappedToDropZone(object? sender, InteractableEventArgs e)
    {
        DropZoneSnappedEvent.Invoke();
        Debug("Snapped");
    }

    public void UnsnappedFromDropZone(object? sender, InteractableEventArgs e)
    {
        DropZoneUnsnappedEvent.Invoke();
        Debug("UnSnapped");
    }

    public void SnappedToZone(object? sender, SnapZoneEventArgs e)
    {
        ZoneSnappedTo.Invoke();
        Debug("ZoneSnappedTo");
    }

    public void UnsnappedFromZone(object? sender, SnapZoneEventArgs e)
    {
        ZoneUnsnappedFrom.Invoke();
        Debug("ZoneUnsnappedFrom");
    }

    private void Debug(string line)
    {
        if (DoDebugStatements) Log.Log(line);
    }
}
