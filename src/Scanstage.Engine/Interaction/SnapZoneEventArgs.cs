using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Interaction;

/// <summary>What a snap zone's event says: the object that snapped in or left.</summary>
public sealed class SnapZoneEventArgs : EventArgs
{
    public SnapZoneEventArgs(SceneObject snappedObject) => SnappedObject = snappedObject;

    public SceneObject SnappedObject { get; }
}
