using System.Numerics;

namespace Scanstage.Wire.Shapes3D;

/// <summary>
/// The eight corners of an axis-aligned box, each a mark of three arms running along the edges
/// that meet there. Arms are clamped to half the box's extent so opposite marks meet rather
/// than cross.
/// </summary>
public sealed class WireCornerBox : WirePrimitive3DAlignable
{
    public float sizeX;
    public float sizeY;
    public float sizeZ;
    public float sizeCorner;
    public float sizeCornerX;
    public float sizeCornerY;
    public float sizeCornerZ;

    // The texture coordinates CustomStart filled; an array the framework allocated later (when
    // texture coordinates were switched on at run time) is filled once by Build instead.
    private Vector2[]? filledUV;

    public float SizeX
    {
        get => sizeX;
        set
        {
            if (sizeX == value || !Finite(value, nameof(SizeX))) return;
            sizeX = value;
            ClumpCornerX();
            BuildIfCreated();
        }
    }

    public float SizeY
    {
        get => sizeY;
        set
        {
            if (sizeY == value || !Finite(value, nameof(SizeY))) return;
            sizeY = value;
            ClumpCornerY();
            BuildIfCreated();
        }
    }

    public float SizeZ
    {
        get => sizeZ;
        set
        {
            if (sizeZ == value || !Finite(value, nameof(SizeZ))) return;
            sizeZ = value;
            ClumpCornerZ();
            BuildIfCreated();
        }
    }

    public float SizeCorner
    {
        get => sizeCorner;
        set
        {
            if (sizeCorner == value || !Finite(value, nameof(SizeCorner))) return;
            sizeCorner = value;
            ClumpCornerSizes();
            BuildIfCreated();
        }
    }

    /// <summary>Sets all three extents, re-clamps the arms and rebuilds once.</summary>
    internal void SetSize(Vector3 size) => SetSize(size.X, size.Y, size.Z);

    /// <summary>Sets all three extents, re-clamps the arms and rebuilds once.</summary>
    public void SetSize(float sizeX, float sizeY, float sizeZ)
    {
        if (!AcceptFinite(new Vector3(sizeX, sizeY, sizeZ), nameof(SetSize))) return;
        this.sizeX = sizeX;
        this.sizeY = sizeY;
        this.sizeZ = sizeZ;
        ClumpCornerSizes();
        BuildIfCreated();
    }

    public override void Build()
    {
        float x0 = startX * sizeX, x1 = sizeX + startX * sizeX;
        float y0 = startY * sizeY, y1 = sizeY + startY * sizeY;
        float z0 = startZ * sizeZ, z1 = sizeZ + startZ * sizeZ;

        int vertexIndex = 0;
        FillCorner(new Vector3(x0, y0, z0), new Vector3(1f, 1f, 1f), ref vertexIndex);
        FillCorner(new Vector3(x0, y0, z1), new Vector3(1f, 1f, -1f), ref vertexIndex);
        FillCorner(new Vector3(x1, y0, z1), new Vector3(-1f, 1f, -1f), ref vertexIndex);
        FillCorner(new Vector3(x1, y0, z0), new Vector3(-1f, 1f, 1f), ref vertexIndex);
        FillCorner(new Vector3(x0, y1, z0), new Vector3(1f, -1f, 1f), ref vertexIndex);
        FillCorner(new Vector3(x0, y1, z1), new Vector3(1f, -1f, -1f), ref vertexIndex);
        FillCorner(new Vector3(x1, y1, z1), new Vector3(-1f, -1f, -1f), ref vertexIndex);
        FillCorner(new Vector3(x1, y1, z0), new Vector3(-1f, -1f, 1f), ref vertexIndex);

        if (generateUV && uv is not null && !ReferenceEquals(uv, filledUV)) FillUV();

        ApplyToMesh();
    }

    public override void CustomStart()
    {
        vertices = new Vector3[32];
        indices = new int[48];
        for (int k = 0; k < 8; k++)
        {
            int v = 4 * k, i = 6 * k;
            indices[i] = v; indices[i + 1] = v + 1;
            indices[i + 2] = v; indices[i + 3] = v + 2;
            indices[i + 4] = v; indices[i + 5] = v + 3;
        }
        AllocateUV();
        if (generateUV) FillUV();
        ClumpCornerSizes();
        RecalculateAligment();
    }

    // Arm ends carry the requested corner size, not the clamped arm, so a pattern along u is
    // laid out the same on every mark.
    private void FillUV()
    {
        if (uv is null) return;
        for (int k = 0; k + 3 < uv.Length; k += 4)
        {
            uv[k] = Vector2.Zero;
            uv[k + 1] = new Vector2(sizeCorner, 0f);
            uv[k + 2] = new Vector2(sizeCorner, 0f);
            uv[k + 3] = new Vector2(sizeCorner, 0f);
        }
        filledUV = uv;
    }

    private void ClumpCornerX() => sizeCornerX = Min(sizeX * 0.5f, sizeCorner);

    private void ClumpCornerY() => sizeCornerY = Min(sizeY * 0.5f, sizeCorner);

    private void ClumpCornerZ() => sizeCornerZ = Min(sizeZ * 0.5f, sizeCorner);

    private void ClumpCornerSizes()
    {
        ClumpCornerX();
        ClumpCornerY();
        ClumpCornerZ();
    }

    // p when p < q, else q: a negative extent wins, so its arms point outward.
    private static float Min(float p, float q) => p < q ? p : q;

    private void FillCorner(Vector3 corner, Vector3 cornerDirections, ref int vertexIndex)
    {
        int i = vertexIndex;
        vertices[i] = corner;
        vertices[i + 1] = corner + new Vector3(cornerDirections.X * sizeCornerX, 0f, 0f);
        vertices[i + 2] = corner + new Vector3(0f, cornerDirections.Y * sizeCornerY, 0f);
        vertices[i + 3] = corner + new Vector3(0f, 0f, cornerDirections.Z * sizeCornerZ);
        vertexIndex = i + 4;
    }
}
