using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Masks;
using Scanstage.PointClouds.Display;

namespace Scanstage.Tests.PointClouds.Display;

public class ClipTestTests
{
    // A cloud material as CloudClip leaves it for each mask: the same keywords and numbers the points shader reads.
    private static Material Clipped(string shape, bool invert)
    {
        var m = Material.Points(2f);
        m.SetFloat(DissolveNames.AxisInvert, DissolveNames.InvertSign(invert));
        switch (shape)
        {
            case "box":
                m.EnableKeyword(CloudLookNames.ClipBox);
                m.SetVector(DissolveNames.BoxBoundsMin, new Vector4(-1f, -1f, -1f, 0f));
                m.SetVector(DissolveNames.BoxBoundsMax, new Vector4(1f, 1f, 1f, 0f));
                // The box stands at (10, 0, 0), turned 90° about y: world → box frame.
                var boxToWorld = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
                Matrix4x4.Invert(boxToWorld, out var toBox);
                m.SetMatrix(DissolveNames.BoxTRS, toBox);
                break;
            case "plane":
                m.EnableKeyword(DissolveNames.MaskPlane);
                m.SetVector(DissolveNames.MaskPosition, new Vector4(10f, 0f, 0f, 0f));
                m.SetVector(DissolveNames.MaskPlaneNormal, new Vector4(0f, 2f, 0f, 0f));
                break;
            case "spheres":
                m.EnableKeyword(DissolveNames.MaskSphere);
                m.EnableKeyword(DissolveNames.CountTwo);
                m.SetVector(DissolveNames.MaskPosition, new Vector4(50f, 0f, 0f, 0f));
                m.SetFloat(DissolveNames.MaskSphereRadius, 1f);
                m.SetVector(DissolveNames.Mask2Position, new Vector4(10f, 0f, 0f, 0f));
                m.SetFloat(DissolveNames.Mask2SphereRadius, 1f);
                break;
        }
        return m;
    }

    [Theory]
    // Off the inverted sign, a mask keeps what lies inside the box or sphere, below the plane.
    [InlineData("box", false, true, false)]
    [InlineData("box", true, false, true)]
    [InlineData("plane", false, true, false)]
    [InlineData("plane", true, false, true)]
    [InlineData("spheres", false, true, false)]
    [InlineData("spheres", true, false, true)]
    public void APointIsKeptOnTheSideTheMaskKeeps(string shape, bool invert, bool keepsNear, bool keepsFar)
    {
        var clip = ClipTest.Of(Clipped(shape, invert));
        Assert.True(clip.Cuts);
        // Near: within the box and sphere round (10, 0, 0) and below the plane; far: above and outside.
        var near = new Vector3(10.5f, -0.5f, 0.2f);
        var far = new Vector3(10f, 1.5f, 0f);
        Assert.Equal(keepsNear, clip.Keeps(near, near));
        Assert.Equal(keepsFar, clip.Keeps(far, far));
    }

    [Fact]
    public void AMaterialWithNoMaskOrAnEmptyBoxCutsNothing()
    {
        Assert.False(ClipTest.Of(null).Cuts);
        Assert.False(ClipTest.Of(Material.Points(2f)).Cuts);
        var empty = Material.Points(2f);
        empty.EnableKeyword(CloudLookNames.ClipBox);
        Assert.False(ClipTest.Of(empty).Cuts);
        Assert.True(ClipTest.Of(empty).Keeps(Vector3.One, Vector3.One));
    }
}
