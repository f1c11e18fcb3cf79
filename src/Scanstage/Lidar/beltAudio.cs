using Scanstage.Engine.Scenes;

namespace Scanstage.Lidar;

/// <summary>A placeholder the scenes carry for the seat-belt sound; it does nothing.</summary>
public class beltAudio : Component
{
}
