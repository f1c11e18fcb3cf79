using System.Numerics;

namespace Scanstage.Testing;

/// <summary>Equality within a tolerance, for vectors, lists of them, floats and rotations.</summary>
public static class Approx
{
    /// <summary>The two points lie closer than <paramref name="tolerance"/>.</summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same count, and each point closer than <paramref name="tolerance"/> to its expected one.</summary>
    public static void Equal(IReadOnlyList<Vector3> expected, ReadOnlySpan<Vector3> actual, float tolerance = 1e-5f)
    {
        Assert.Equal(expected.Count, actual.Length);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < tolerance, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>Same length, and each entry closer than <paramref name="tolerance"/> to its expected one.</summary>
    public static void Equal(float[] expected, float[] actual, float tolerance = 1e-4f)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < tolerance, $"entry {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>The two quaternions turn alike (q and −q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }
}
