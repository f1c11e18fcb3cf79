using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// Dissolves its object in and out on its own, with a random phase and speed. It takes the
/// renderer's own material copy so every animated object runs independently.
/// </summary>
public sealed class AnimateCutout : Component
{
    private MeshRenderer mRenderer = null!;
    private Material material = null!;
    private float offset;
    private float speed;

    /// <summary>The phase, 0..1, drawn at start.</summary>
    internal float Offset { get => offset; set => offset = value; }

    /// <summary>How far the wave advances per second, 0.1..0.2, drawn at start.</summary>
    internal float Speed { get => speed; set => speed = value; }

    protected override void OnStart()
    {
        mRenderer = GetComponent<MeshRenderer>()!;
        material = mRenderer.Material!;
        offset = Random.Range(0f, 1f);
        speed = Random.Range(0.1f, 0.2f);
    }

    protected override void OnFrame()
    {
        float x = offset + Time.Now * speed;
        material.SetFloat(DissolveNames.Cutoff, TriangleWave(x));
        material.SetVector(DissolveNames.ObjectWorldPos, new Vector4(Transform.Position, 0f));
        // The renderer reads material properties at every draw: nothing further to refresh.
    }

    /// <summary>Period 2: 0 at even x, 1 at odd x, straight lines between.</summary>
    internal static float TriangleWave(float x)
    {
        float r = x - 2f * MathF.Floor(x / 2f);
        return 1f - MathF.Abs(r - 1f);
    }
}
