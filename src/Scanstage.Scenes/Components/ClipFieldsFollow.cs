using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes.Components;

/// <summary>Calls <see cref="follow"/> every frame, so panel fields keep up with a handle that moves by itself (a box riding on a vehicle).</summary>
public sealed class ClipFieldsFollow : Component
{
    public Action? follow;

    protected override void OnFrame() => follow?.Invoke();
}
