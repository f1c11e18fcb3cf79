/*
 * Checks that BoxMask sends its mesh bounds, scaled by the transform, and a world-to-box matrix to
 * a dissolve material. Start loads a box that is moved, turned and unevenly scaled, so that a
 * mistake in any of the three shows up in the numbers. The scale goes into the bounds alone and
 * the matrix carries only position and rotation, so both must be used together to test a point.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class BoxMaskTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material material = NewMaterial();
    private BoxMask box = null!;

    private void Start(Material? mat, bool invert, Mesh? mesh = null)
    {
        Load(runner, s =>
        {
            var o = s.CreateObject("Box");
            o.Transform.Position = new Vector3(1f, 0f, 0f);
            o.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
            o.Transform.LocalScale = new Vector3(2f, 4f, 1f);
            o.AddComponent<MeshFilter>().sharedMesh = mesh ?? UnitCube();
            box = o.AddComponent<BoxMask>();
            box.mat = mat;
            box.invert = invert;
        });
    }

    [Fact]
    public void WritesScaledBoundsAndTheWorldToBoxMatrix()
    {
        Start(material, false);

        // The unit cube reaches 0.5 from its centre on each axis; times the scale (2, 4, 1) that
        // gives (1, 2, 0.5).
        AssertVector(new Vector3(-1f, -2f, -0.5f), material.GetVector(DissolveNames.BoxBoundsMin));
        AssertVector(new Vector3(1f, 2f, 0.5f), material.GetVector(DissolveNames.BoxBoundsMax));
        var toBox = material.GetMatrix(DissolveNames.BoxTRS);
        Assert.True(Vector3.Distance(Vector3.Zero, Vector3.Transform(new Vector3(1f, 0f, 0f), toBox)) < 1e-5f);
        // A point given in the box's unscaled frame comes back to the same coordinates.
        var local = new Vector3(0.3f, 1.2f, -0.4f);
        // Builds the world point from rotation and position without scale. A matrix that also
        // divided by the scale would not return the same local point.
        var world = box.Transform.Position + Vector3.Transform(local, box.Transform.Rotation);
        Assert.True(Vector3.Distance(local, Vector3.Transform(world, toBox)) < 1e-5f);
    }

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void InvertSelectsTheSign(bool invert, float expected)
    {
        Start(material, invert);
        Assert.Equal(expected, material.GetFloat(DissolveNames.AxisInvert));
    }

    [Fact]
    public void FollowsThePoseEveryFrameButReadsTheMeshOnce()
    {
        var mesh = UnitCube();
        Start(material, false, mesh);
        // Changed after the first frame has run. The maximum expected below is still the old 0.5
        // times the new scale 1, which holds only if the bounds are not read again.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10f));
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        box.Transform.LocalScale = Vector3.One;
        runner.Step();

        AssertVector(new Vector3(0.5f, 0.5f, 0.5f), material.GetVector(DissolveNames.BoxBoundsMax));
        var toBox = material.GetMatrix(DissolveNames.BoxTRS);
        Assert.True(Vector3.Distance(Vector3.Zero, Vector3.Transform(new Vector3(0f, 5f, 0f), toBox)) < 1e-5f);
    }

    [Fact]
    public void WithoutAMaterialNothingIsWritten()
    {
        Start(null, true);
        runner.Step(3);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
