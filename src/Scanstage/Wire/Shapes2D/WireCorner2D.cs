using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>An L of two arms of length <see cref="size"/> meeting at the object's origin.</summary>
public sealed class WireCorner2D : WirePrimitive2D
{
    public float size;

    public float Size
    {
        get => size;
        set => SetAndBuild(ref size, value);
    }

    public override void CustomStart()
    {
        vertices = new Vector3[3];
        indices = new[] { 0, 1, 1, 2 };
        AllocateUV();
    }

    public override void Build()
    {
        if (TryGetPlane(out var plane))
        {
            float s = size;
            vertices[0] = PlaceRound(plane, s, 0f);
            vertices[1] = Vector3.Zero;
            vertices[2] = PlaceRound(plane, 0f, s);
        }
        if (generateUV && uv is not null)
        {
            // Both arms share one run through the corner.
            uv[0] = new Vector2(0f, 0f);
            uv[1] = new Vector2(0.5f, 0f);
            uv[2] = new Vector2(1f, 0f);
        }
        ApplyToMesh();
    }
}
