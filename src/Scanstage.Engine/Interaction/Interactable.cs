using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Interaction;

/// <summary>
/// An object the user can touch, use, grab and drop into snap zones. The desktop pointer drives
/// it; tests raise its events directly.
/// </summary>
public sealed class Interactable : Component
{
    public bool isUsable = true;
    public bool isGrabbable = true;
    /// <summary>
    /// Whether a grabbed object is carried along by the pointer; off, the grab is only held (and
    /// blocks the camera's orbit) while the object's owner moves it, as a resize handle does.
    /// </summary>
    public bool movesWithPointer = true;

    public event EventHandler<InteractableEventArgs>? UseStarted;
    public event EventHandler<InteractableEventArgs>? UseEnded;
    public event EventHandler<InteractableEventArgs>? Grabbed;
    public event EventHandler<InteractableEventArgs>? Ungrabbed;
    public event EventHandler<InteractableEventArgs>? Touched;
    public event EventHandler<InteractableEventArgs>? Untouched;
    public event EventHandler<InteractableEventArgs>? SnappedToZone;
    public event EventHandler<InteractableEventArgs>? UnsnappedFromZone;

    public bool IsTouched { get; private set; }
    public bool IsInUse { get; private set; }
    public bool IsGrabbed { get; private set; }
    public SnapZone? SnappedZone { get; internal set; }

    /// <summary>How many handlers are registered across all events (for checks of unregistering).</summary>
    public int HandlerCount =>
        Count(UseStarted) + Count(UseEnded) + Count(Grabbed) + Count(Ungrabbed) + Count(Touched)
        + Count(Untouched) + Count(SnappedToZone) + Count(UnsnappedFromZone);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    private static InteractableEventArgs Args(SceneObject? by) => new(by);

    public void StartUse(SceneObject? by = null)
    {
        IsInUse = true;
        UseStarted?.Invoke(this, Args(by));
    }

    public void EndUse(SceneObject? by = null)
    {
        IsInUse = false;
        UseEnded?.Invoke(this, Args(by));
    }

    public void Touch(SceneObject? by = null)
    {
        IsTouched = true;
        Touched?.Invoke(this, Args(by));
    }

    public void Untouch(SceneObject? by = null)
    {
        IsTouched = false;
        Untouched?.Invoke(this, Args(by));
    }

    public void Grab(SceneObject? by = null)
    {
        IsGrabbed = true;
        SnappedZone?.Unsnap(this);
        Grabbed?.Invoke(this, Args(by));
    }

    public void Ungrab(SceneObject? by = null)
    {
        IsGrabbed = false;
        Ungrabbed?.Invoke(this, Args(by));
    }

    internal void RaiseSnapped() => SnappedToZone?.Invoke(this, Args(null));
    internal void RaiseUnsnapped() => UnsnappedFromZone?.Invoke(this, Args(null));
}
