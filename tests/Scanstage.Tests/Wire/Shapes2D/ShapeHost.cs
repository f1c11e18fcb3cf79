/*
 * Gives shape tests a way to create one component in a headless scene and to compare its mesh data
 * within a tolerance. Make returns the component, whose mesh spans then go to Near directly or
 * through U, while Chain supplies the expected index list of an open polyline.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Wire;

namespace Scanstage.Tests.Wire.Shapes2D;

/// <summary>Creates one shape in a headless scene, with its settings authored before creation.</summary>
internal static class ShapeHost
{
    public static T Make<T>(Action<T>? setup = null) where T : WirePrimitiveBase, new()
    {
        // Load has to run the callback before it returns, since the result is handed back straight
        // afterwards without stepping a frame.
        var runner = new HeadlessRunner();
        T? made = null;
        runner.Load("shapes", s =>
        {
            made = s.CreateObject("shape").AddComponent<T>();
            setup?.Invoke(made);
        });
        return made!;
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN distance fails because the comparison is then false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(IReadOnlyList<Vector3> expected, ReadOnlySpan<Vector3> actual, float tolerance = 1e-5f)
    {
        // Checked first, so a length mismatch is reported as such and the loop cannot run past the
        // shorter side.
        Assert.Equal(expected.Count, actual.Length);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) <= tolerance, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// Returns only the u values, after requiring each v to be exactly 0.
    /// </summary>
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

    public static void Near(float[] expected, float[] actual, float tolerance = 1e-4f)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"entry {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>Pairs (k, k + 1) for k = 0 .. segments − 1: one open chain.</summary>
    public static int[] Chain(int segments)
    {
        // Three segments give 0, 1, 1, 2, 2, 3; zero segments give an empty array.
        var list = new int[segments * 2];
        for (int k = 0; k < segments; k++) { list[2 * k] = k; list[2 * k + 1] = k + 1; }
        return list;
    }
}
