using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>A cross-hair: a plus sign of strokes <see cref="sizeCross"/> long with a square of side <see cref="sizeSquare"/> round its centre.</summary>
public sealed class ACADCursor : WirePrimitive2D
{
    public float sizeCross;
    public float sizeSquare;

    public float SizeCross
    {
        get => sizeCross;
        set => SetAndBuild(ref sizeCross, value);
    }

    public float SizeSquare
    {
        get => sizeSquare;
        set => SetAndBuild(ref sizeSquare, value);
    }

    public override void CustomStart()
    {
        vertices = new Vector3[8];
        indices = new[] { 0, 1, 2, 3, 4, 5, 5, 6, 6, 7, 7, 4 };
        AllocateUV();
    }

    public override void Build()
    {
        if (TryGetPlane(out var plane))
        {
            float c = sizeCross * 0.5f;
            float q = sizeSquare * 0.5f;
            vertices[0] = PlaceRound(plane, -c, 0f);
            vertices[1] = PlaceRound(plane, c, 0f);
            vertices[2] = PlaceRound(plane, 0f, -c);
            vertices[3] = PlaceRound(plane, 0f, c);
            // The square keeps the rectangle's plane mapping, so in ZY its loop runs the other
            // way round from the cross's axes; drawn, the square is the same either way.
            vertices[4] = Place(plane, -q, -q);
            vertices[5] = Place(plane, -q, q);
            vertices[6] = Place(plane, q, q);
            vertices[7] = Place(plane, q, -q);
        }
        if (generateUV && uv is not null)
        {
            uv[0] = new Vector2(0f, 0f);
            uv[1] = new Vector2(1f, 0f);
            uv[2] = new Vector2(0f, 0f);
            uv[3] = new Vector2(1f, 0f);
            uv[4] = new Vector2(0f, 0f);
            uv[5] = new Vector2(0.25f, 0f);
            uv[6] = new Vector2(0.5f, 0f);
            uv[7] = new Vector2(0.75f, 0f);
        }
        ApplyToMesh();
    }
}
