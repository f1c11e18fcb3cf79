using Scanstage.Engine.Hosting;
using Scanstage.Wire;

namespace Scanstage.Tests.Wire.Shapes3D;

internal static class ShapeFixture
{
    /// <summary>A primitive on its own object in a fresh headless scene, set up before creation.</summary>
    public static T Make<T>(Action<T>? setup = null) where T : WirePrimitiveBase, new()
    {
        var runner = new HeadlessRunner();
        T? made = null;
        runner.Load("shapes", scene =>
        {
            made = scene.CreateObject("shape").AddComponent<T>();
            setup?.Invoke(made);
        });
        return made!;
    }

    public static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
    }
}
