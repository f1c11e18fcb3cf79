using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// The closed outline of a rectangle, run from the lower-left corner up, across the top, down and
/// back. The closing vertex is a copy of the first so it can carry the full perimeter as its u.
/// </summary>
public sealed class WireRectangle : WirePrimitive2DAlignable
{
    public float sizeX;
    public float sizeY;
    private float P;

    public float SizeX
    {
        get => sizeX;
        set => SetAndBuild(ref sizeX, value);
    }

    public float SizeY
    {
        get => sizeY;
        set => SetAndBuild(ref sizeY, value);
    }

    public override void Build()
    {
        if (TryGetPlane(out var plane))
        {
            float x0 = startX * sizeX, y0 = startY * sizeY;
            float x1 = sizeX + startX * sizeX, y1 = sizeY + startY * sizeY;
            vertices[0] = Place(plane, x0, y0);
            vertices[1] = Place(plane, x0, y1);
            vertices[2] = Place(plane, x1, y1);
            vertices[3] = Place(plane, x1, y0);
            vertices[4] = vertices[0];
        }
        if (generateUV && uv is not null)
        {
            P = sizeX * 2f + sizeY * 2f;
            uv[0] = new Vector2(0f, 0f);
            uv[1] = new Vector2(sizeY, 0f);
            uv[2] = new Vector2(sizeX + sizeY, 0f);
            uv[3] = new Vector2(sizeX + sizeY * 2f, 0f);
            uv[4] = new Vector2(P, 0f);
        }
        ApplyToMesh();
    }

    public override void CustomStart()
    {
        vertices = new Vector3[5];
        indices = new[] { 0, 1, 1, 2, 2, 3, 3, 4 };
        AllocateUV();
        RecalculateAligment();
    }
}
