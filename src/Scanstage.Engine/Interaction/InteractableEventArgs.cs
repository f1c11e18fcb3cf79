using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Interaction;

/// <summary>What an interactable's event says: the object that did it (the pointer's stand-in), if any.</summary>
public sealed class InteractableEventArgs : EventArgs
{
    public InteractableEventArgs(SceneObject? interactingObject) => InteractingObject = interactingObject;

    public SceneObject? InteractingObject { get; }
}
