using Scanstage.Engine.Scenes;

namespace Scanstage.Placeholders;

/// <summary>A placeholder on the scene's UI; it has no settings and does nothing.</summary>
public sealed class SaveMeshButton : Component
{
}
