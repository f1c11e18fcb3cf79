using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// A table of points on the unit circle with a cursor that walks it counter-clockwise and wraps,
/// so a closed loop can be emitted by calling <see cref="Current"/> one more time than the table has entries.
/// </summary>
public sealed class CircleMath
{
    private readonly int vertexCount;
    private readonly Vector2[] circleMath;
    private int currentIndex;

    /// <exception cref="ArgumentOutOfRangeException">The table needs at least one point.</exception>
    public CircleMath(int vertexCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(vertexCount, 1);
        this.vertexCount = vertexCount;
        circleMath = new Vector2[vertexCount];
        Compute();
    }

    public int VertexCount => vertexCount;

    /// <summary>The table entry <see cref="Current"/> returns next.</summary>
    public int CurrentIndex => currentIndex;

    public void StartFromZero() => currentIndex = 0;
    public void StartFromNorth() => currentIndex = vertexCount / 4;
    public void StartFromWest() => currentIndex = vertexCount / 2;
    public void StartFromSouth() => currentIndex = vertexCount * 3 / 4;

    /// <summary>The point under the cursor; the cursor then moves one step on.</summary>
    public Vector2 Current()
    {
        if (currentIndex >= circleMath.Length) currentIndex = 0;
        return circleMath[currentIndex++];
    }

    private void Compute()
    {
        float step = 6.2831855f / vertexCount;
        for (int i = 0; i < vertexCount; i++)
        {
            float angle = step * i;
            circleMath[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }
}
