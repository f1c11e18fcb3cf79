using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// The four corners of a rectangle, each an L of two arms. An arm never reaches past the middle
/// of its side, so marks on a small rectangle meet instead of crossing.
/// </summary>
public sealed class WireRectangleCorners : WirePrimitive2DAlignable
{
    public float sizeX;
    public float sizeY;
    public float sizeCorner;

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

    public float SizeCorner
    {
        get => sizeCorner;
        set => SetAndBuild(ref sizeCorner, value);
    }

    private float SizeCornerX => Min(sizeX * 0.5f, sizeCorner);
    private float SizeCornerY => Min(sizeY * 0.5f, sizeCorner);

    private static float Min(float p, float q) => p < q ? p : q;

    public override void Build()
    {
        if (TryGetPlane(out var plane))
        {
            float cx = SizeCornerX, cy = SizeCornerY;
            float x0 = startX * sizeX, y0 = startY * sizeY;
            float x1 = sizeX + startX * sizeX, y1 = sizeY + startY * sizeY;

            vertices[0] = Place(plane, x0 + cx, y0);
            vertices[1] = Place(plane, x0, y0);
            vertices[2] = Place(plane, x0, y0 + cy);

            vertices[3] = Place(plane, x0, y1 - cy);
            vertices[4] = Place(plane, x0, y1);
            vertices[5] = Place(plane, x0 + cx, y1);

            vertices[6] = Place(plane, x1 - cx, y1);
            vertices[7] = Place(plane, x1, y1);
            vertices[8] = Place(plane, x1, y1 - cy);

            vertices[9] = Place(plane, x1, y0 + cy);
            vertices[10] = Place(plane, x1, y0);
            vertices[11] = Place(plane, x1 - cx, y0);
        }

        if (generateUV && uv is not null)
        {
            // Arm ends carry the requested arm length, not the clamped one.
            var end = new Vector2(sizeCorner, 0f);
            for (int corner = 0; corner < 4; corner++)
            {
                uv[3 * corner] = end;
                uv[3 * corner + 1] = Vector2.Zero;
                uv[3 * corner + 2] = end;
            }
        }

        ApplyToMesh();
    }

    public override void CustomStart()
    {
        vertices = new Vector3[12];
        indices = new[] { 0, 1, 1, 2, 3, 4, 4, 5, 6, 7, 7, 8, 9, 10, 10, 11 };
        AllocateUV();
        RecalculateAligment();
    }
}
