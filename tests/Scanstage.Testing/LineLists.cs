using System.Numerics;

namespace Scanstage.Testing;

/// <summary>Expected index and texture-coordinate lists of line meshes.</summary>
public static class LineLists
{
    /// <summary>The U of each texture coordinate; every V must be 0.</summary>
    public static float[] U(ReadOnlySpan<Vector2> uv)
    {
        var u = new float[uv.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            Assert.Equal(0f, uv[i].Y);
            u[i] = uv[i].X;
        }
        return u;
    }

    /// <summary>Pairs (k, k + 1) for k = 0 .. segments − 1: one open chain.</summary>
    public static int[] Chain(int segments)
    {
        var list = new int[segments * 2];
        for (int k = 0; k < segments; k++) { list[2 * k] = k; list[2 * k + 1] = k + 1; }
        return list;
    }
}
