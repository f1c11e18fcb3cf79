/*
 * Checks the world-space, axis-aligned bounds that box, sphere and mesh colliders report once
 * their object is moved, turned and scaled. Each test takes a posed object from the Object helper,
 * adds a collider, sets its shape and reads Bounds with no step in between. Expected extents are
 * worked out by hand and compared through AssertVector.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Physics;

public class ColliderBoundsTests
{
    /// <summary>
    /// The object is made inside the load callback, so Load must have run that callback before it
    /// returns; until then o is null.
    /// </summary>
    private static SceneObject Object(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var runner = new HeadlessRunner();
        SceneObject o = null!;
        runner.Load("bounds", s =>
        {
            o = s.CreateObject("o");
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            o.Transform.LocalScale = scale;
        });
        return o;
    }

    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        // Comparing by distance absorbs rounding, and a NaN component fails the check because a
        // comparison with NaN is false.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RotatedScaledBoxBoundsHoldItsTurnedCorners()
    {
        var o = Object(new Vector3(1, 2, 3), Euler.ToQuaternion(0f, 90f, 0f), new Vector3(2, 1, 1));
        var box = o.AddComponent<BoxCollider>();
        box.center = new Vector3(0.5f, 0, 0);
        box.size = new Vector3(1, 2, 3);

        // Scaled to 2×2×3 about a centre at local x 0.5 (world x offset 1), then turned a quarter about Y.
        var b = box.Bounds;
        AssertVector(new Vector3(1, 2, 2), b.Center);
        AssertVector(new Vector3(1.5f, 1f, 1f), b.Extents);
    }

    [Fact]
    public void BoxTurnedFortyFiveDegreesGrowsItsBounds()
    {
        var o = Object(Vector3.Zero, Euler.ToQuaternion(0f, 45f, 0f), Vector3.One);
        var b = o.AddComponent<BoxCollider>().Bounds;
        // Each horizontal extent of the unit box becomes 0.5·cos 45° + 0.5·sin 45° ≈ 0.707, while
        // y keeps 0.5.
        float half = MathF.Sqrt(2f) / 2f;
        AssertVector(new Vector3(half, 0.5f, half), b.Extents);
    }

    [Fact]
    public void SphereBoundsUseTheLargestScaleAxis()
    {
        // The radius grows by the largest absolute scale, |−3| × 0.5 = 1.5, on all three axes; the
        // minus sign and the turn leave it alone.
        var o = Object(new Vector3(0, 1, 0), Euler.ToQuaternion(0f, 0f, 90f), new Vector3(1, -3, 2));
        var sphere = o.AddComponent<SphereCollider>();
        sphere.center = new Vector3(1, 0, 0);
        sphere.radius = 0.5f;

        var b = sphere.Bounds;
        AssertVector(sphere.Transform.TransformPoint(sphere.center), b.Center);
        AssertVector(new Vector3(1.5f), b.Extents);
    }

    [Fact]
    public void MeshBoundsFollowTheMeshFilterAndTransform()
    {
        var o = Object(new Vector3(0, 0, 5), Euler.ToQuaternion(90f, 0f, 0f), new Vector3(2, 2, 2));
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 3) });
        mesh.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Triangles);
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();

        // Turning +Z downward: local z 0..3 becomes world y 0..−6.
        var b = collider.Bounds;
        AssertVector(new Vector3(0, -3, 5), b.Center);
        // Scale 2 widens local x −1..1 to −2..2, and the flat triangle has no thickness left along
        // world z.
        AssertVector(new Vector3(2, 3, 0), b.Extents);
    }
}
