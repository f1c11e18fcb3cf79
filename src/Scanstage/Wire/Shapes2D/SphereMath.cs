using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// A latitude/longitude grid of unit-sphere points with Y as the polar axis: row 0 is the north
/// pole (0, 1, 0), the last row the south pole, each pole repeated across its row.
/// </summary>
public sealed class SphereMath
{
    private readonly int yVertexCount;
    private readonly int zVertexCount;
    private readonly Vector3[,] sphereVertices;

    /// <exception cref="ArgumentException">Fewer than two rows (the poles need one each), or a negative column count.</exception>
    public SphereMath(int yVertexCount, int zVertexCount)
    {
        if (yVertexCount < 2)
            throw new ArgumentException($"A sphere grid needs at least 2 rows, one per pole; got {yVertexCount}.", nameof(yVertexCount));
        ArgumentOutOfRangeException.ThrowIfNegative(zVertexCount);
        this.yVertexCount = yVertexCount;
        this.zVertexCount = zVertexCount;
        sphereVertices = new Vector3[yVertexCount, zVertexCount];
        Compute();
    }

    public int YVertexCount => yVertexCount;
    public int ZVertexCount => zVertexCount;

    public Vector3 GetPoint(int yi, int zi) => sphereVertices[yi, zi];

    private void Compute()
    {
        float phiStep = 3.1415927f / (yVertexCount - 1);
        float thetaStep = 6.2831855f / zVertexCount;
        for (int yi = 0; yi < yVertexCount; yi++)
        {
            float phi = phiStep * yi;
            float sinPhi = MathF.Sin(phi), cosPhi = MathF.Cos(phi);
            for (int zi = 0; zi < zVertexCount; zi++)
            {
                float theta = thetaStep * zi;
                sphereVertices[yi, zi] = new Vector3(MathF.Cos(theta) * sinPhi, cosPhi, MathF.Sin(theta) * sinPhi);
            }
        }
    }
}
