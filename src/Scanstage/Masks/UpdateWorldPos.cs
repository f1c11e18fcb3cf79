using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// Feeds its object's world position to the renderer's shared material every frame, so a
/// dissolve pattern stays fixed to the object while it moves. Every object drawn with that
/// material sees the position written last.
/// </summary>
public sealed class UpdateWorldPos : Component
{
    private Material material = null!;
    private MeshRenderer mRenderer = null!;

    protected override void OnStart()
    {
        mRenderer = GetComponent<MeshRenderer>()!;
        material = mRenderer.SharedMaterial!;
    }

    protected override void OnFrame()
    {
        material.SetVector(DissolveNames.ObjectWorldPos, new Vector4(Transform.Position, 0f));
    }
}
