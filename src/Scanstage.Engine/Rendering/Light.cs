using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis, with the scene's ambient term.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambient = new(0.28f, 0.30f, 0.34f);
}
