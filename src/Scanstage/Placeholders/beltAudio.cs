using Scanstage.Engine.Scenes;

namespace Scanstage.Placeholders;

/// <summary>A placeholder the scenes carry for the seat-belt sound; it does nothing.</summary>
public class beltAudio : Component
{
}
