using System.Numerics;

namespace Scanstage.Wire.Shapes3D;

/// <summary>
/// The twelve edges of an axis-aligned box anchored by its three alignments. The vertex and index
/// counts never change, so resizing only rewrites positions and texture coordinates.
/// </summary>
public sealed class WireBox : WirePrimitive3DAlignable
{
    public float sizeX;
    public float sizeY;
    public float sizeZ;

    // The bottom face closed, the top face closed, then the four uprights.
    private static readonly int[] edgeIndices =
    {
        0, 1, 1, 2, 2, 3, 3, 0,
        4, 5, 5, 6, 6, 7, 7, 4,
        0, 4, 1, 5, 2, 6, 3, 7,
    };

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

    public float SizeZ
    {
        get => sizeZ;
        set => SetAndBuild(ref sizeZ, value);
    }

    /// <summary>Sets all three extents and rebuilds once, even when none changed.</summary>
    internal void SetSize(Vector3 size) => SetSize(size.X, size.Y, size.Z);

    /// <summary>Sets all three extents and rebuilds once, even when none changed.</summary>
    public void SetSize(float sizeX, float sizeY, float sizeZ)
    {
        if (!AcceptFinite(new Vector3(sizeX, sizeY, sizeZ), nameof(SetSize))) return;
        this.sizeX = sizeX;
        this.sizeY = sizeY;
        this.sizeZ = sizeZ;
        BuildIfCreated();
    }

    public override void Build()
    {
        float x0 = startX * sizeX, x1 = sizeX + startX * sizeX;
        float y0 = startY * sizeY, y1 = sizeY + startY * sizeY;
        float z0 = startZ * sizeZ, z1 = sizeZ + startZ * sizeZ;

        vertices[0] = new Vector3(x0, y0, z0);
        vertices[1] = new Vector3(x0, y0, z1);
        vertices[2] = new Vector3(x1, y0, z1);
        vertices[3] = new Vector3(x1, y0, z0);
        vertices[4] = new Vector3(x0, y1, z0);
        vertices[5] = new Vector3(x0, y1, z1);
        vertices[6] = new Vector3(x1, y1, z1);
        vertices[7] = new Vector3(x1, y1, z0);

        // u is the distance from corner 0 along the edges, so it grows by exactly the edge
        // length on every edge and a dash pattern keeps one spacing all round the box.
        if (generateUV && uv is { Length: 8 })
        {
            uv[0] = new Vector2(0f, 0f);
            uv[1] = new Vector2(sizeZ, 0f);
            uv[2] = new Vector2(sizeX + sizeZ, 0f);
            uv[3] = new Vector2(sizeX, 0f);
            uv[4] = new Vector2(sizeY, 0f);
            uv[5] = new Vector2(sizeY + sizeZ, 0f);
            uv[6] = new Vector2(sizeY + sizeZ + sizeX, 0f);
            uv[7] = new Vector2(sizeY + sizeX, 0f);
        }

        ApplyToMesh();
    }

    public override void CustomStart()
    {
        vertices = new Vector3[8];
        indices = (int[])edgeIndices.Clone();
        AllocateUV();
        RecalculateAligment();
    }
}
