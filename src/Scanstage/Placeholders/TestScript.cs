using Scanstage.Engine.Scenes;

namespace Scanstage.Placeholders;

/// <summary>Marks that a scene came up: writes "Start" once.</summary>
public sealed class TestScript : Component
{
    protected override void OnStart() => Log.Debug("Start");
}
