/*
 * Draws two separate centred strokes in the chosen plane; CustomStart allocates the arrays that
 * Build then fills and passes to ApplyToMesh.
 */
using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>A plus sign of two strokes of length <see cref="size"/> crossing at the object's origin.</summary>
public sealed class WireCross2D : WirePrimitive2D
{
    public float size;

    public float Size
    {
        get => size;
        set => SetAndBuild(ref size, value);
    }

    public override void CustomStart()
    {
        vertices = new Vector3[4];
        // The strokes share no vertex at the crossing, so each has its own pair and its own run of
        // u.
        indices = new[] { 0, 1, 2, 3 };
        AllocateUV();
    }

    public override void Build()
    {
        if (TryGetPlane(out var plane))
        {
            // Half the length goes each way from the origin: size = 3 spans -1.5 to 1.5.
            float h = size * 0.5f;
            vertices[0] = PlaceRound(plane, -h, 0f);
            vertices[1] = PlaceRound(plane, h, 0f);
            vertices[2] = PlaceRound(plane, 0f, -h);
            vertices[3] = PlaceRound(plane, 0f, h);
        }
        if (generateUV && uv is not null)
        {
            // u runs from 0 to 1 on each stroke whatever the size, so a pattern stretches with it.
            uv[0] = new Vector2(0f, 0f);
            uv[1] = new Vector2(1f, 0f);
            uv[2] = new Vector2(0f, 0f);
            uv[3] = new Vector2(1f, 0f);
        }
        ApplyToMesh();
    }
}
