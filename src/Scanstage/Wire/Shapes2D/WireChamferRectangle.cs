/*
 * Builds a closed eight-sided outline as a line list, with texture coordinates that measure
 * distance along it. CustomStart allocates the arrays and must run before Build, which writes to
 * fixed slots in them. Property writes end in a rebuild through SetAndBuild or BuildIfCreated, and
 * Build recomputes positions and coordinates from the size fields before handing them to
 * ApplyToMesh.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// A rectangle outline with each corner cut by a 45-degree chamfer of its own size. Chamfers are
/// not limited to the sides: oversized ones make a side run backwards, negative ones cut outward.
/// </summary>
public sealed class WireChamferRectangle : WirePrimitive2DAlignable
{
    /// <summary>
    /// Writing a size field directly triggers no rebuild; the value shows only when Build next
    /// runs.
    /// </summary>
    public float sizeX;
    public float sizeY;
    public float sizeChamferLL;
    public float sizeChamferUL;
    public float sizeChamferUR;
    public float sizeChamferLR;
    private float P;
    private readonly float sqrtOfTwo = 1.4142135f;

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

    // The chamfer setters rebuild on every write, equal value or not.
    public float SizeChamfersLL
    {
        get => sizeChamferLL;
        set => SetChamfer(ref sizeChamferLL, value);
    }

    public float SizeChamfersUL
    {
        get => sizeChamferUL;
        set => SetChamfer(ref sizeChamferUL, value);
    }

    public float SizeChamfersUR
    {
        get => sizeChamferUR;
        set => SetChamfer(ref sizeChamferUR, value);
    }

    public float SizeChamfersLR
    {
        get => sizeChamferLR;
        set => SetChamfer(ref sizeChamferLR, value);
    }

    // Every write rebuilds; a value that is not finite is only not stored.
    private void SetChamfer(ref float field, float value, [CallerMemberName] string member = "")
    {
        if (Finite(value, member)) field = value;
        BuildIfCreated();
    }

    /// <summary>Sets all four chamfers with a single rebuild.</summary>
    public void SetAllChamfersSize(float size)
    {
        // A non-finite size leaves here before any store or rebuild, so the four chamfers keep
        // their earlier values together.
        if (!Finite(size, nameof(SetAllChamfersSize))) return;
        sizeChamferLL = size;
        sizeChamferUL = size;
        sizeChamferUR = size;
        sizeChamferLR = size;
        BuildIfCreated();
    }

    public override void Build()
    {
        float ll = sizeChamferLL, ul = sizeChamferUL, ur = sizeChamferUR, lr = sizeChamferLR;
        // Without a plane the vertices keep their earlier positions, but the texture coordinates
        // and the mesh are still refreshed below.
        if (TryGetPlane(out var plane))
        {
            float x0 = startX * sizeX, y0 = startY * sizeY;
            // The start factors shift both edges alike: sizeX = 4 with startX = -0.5 gives x0 = -2
            // and x1 = 2.
            float x1 = sizeX + startX * sizeX, y1 = sizeY + startY * sizeY;
            vertices[0] = Place(plane, x0 + ll, y0);
            vertices[1] = Place(plane, x0, y0 + ll);
            vertices[2] = Place(plane, x0, y1 - ul);
            vertices[3] = Place(plane, x0 + ul, y1);
            vertices[4] = Place(plane, x1 - ur, y1);
            vertices[5] = Place(plane, x1, y1 - ur);
            vertices[6] = Place(plane, x1, y0 + lr);
            vertices[7] = Place(plane, x1 - lr, y0);
            // Repeats the first position so the closing point can carry u = P while vertex 0
            // carries u = 0.
            vertices[8] = vertices[0];
        }
        if (generateUV && uv is not null)
        {
            // A chamfer of size c takes c off two sides and adds a diagonal of c * sqrt(2). A 4 by
            // 2 rectangle with 0.5 chamfers gives 2.828 + (12 - 4) = 10.828.
            P = (ll + ul + ur + lr) * sqrtOfTwo + (sizeX * 2f + sizeY * 2f - (ll * 2f + ul * 2f + ur * 2f + lr * 2f));
            uv[0] = Vector2.Zero;
            uv[1] = uv[0] + new Vector2(ll * sqrtOfTwo, 0f);
            // Side lengths are signed, so u falls where oversized chamfers overlap: sizeY = 2 with
            // ll = ul = 1.5 steps by -1.
            uv[2] = uv[1] + new Vector2(sizeY - (ll + ul), 0f);
            uv[3] = uv[2] + new Vector2(ul * sqrtOfTwo, 0f);
            uv[4] = uv[3] + new Vector2(sizeX - (ul + ur), 0f);
            uv[5] = uv[4] + new Vector2(ur * sqrtOfTwo, 0f);
            uv[6] = uv[5] + new Vector2(sizeY - (ur + lr), 0f);
            uv[7] = uv[6] + new Vector2(lr * sqrtOfTwo, 0f);
            uv[8] = new Vector2(P, 0f);
        }
        ApplyToMesh();
    }

    public override void CustomStart()
    {
        vertices = new Vector3[9];
        // Pairs alternate chamfer and side, starting with the lower-left chamfer; Build must fill
        // the vertices in this same order.
        indices = new[] { 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8 };
        AllocateUV();
        RecalculateAligment();
    }
}
