/*
 * Checks that the matrices handed to GL agree with the engine's camera about left and right,
 * depth, pixel positions and winding. Setup builds a scene with one posed camera and returns its
 * combined matrix; Ndc sends a point through that matrix. The tests then compare signs, pixels or
 * triangle areas.
 */
using System.Numerics;
using Scanstage.Desktop.Rendering;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Desktop.Tests.Rendering;

public class ProjectionTests
{
    private static (Camera Camera, Matrix4x4 ViewProj) Setup(Vector3 position, Vector3 euler)
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("P", s =>
        {
            var o = s.CreateObject("Cam");
            o.Transform.Position = position;
            o.Transform.Rotation = Euler.ToQuaternion(euler);
            o.AddComponent<Camera>();
        });
        var cam = scene.MainCamera!;
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second. Swapped, the product would be a different transform.
        return (cam, Projection.View(cam) * Projection.Perspective(cam));
    }

    private static Vector3 Ndc(Matrix4x4 m, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), m);
        // The divide by W turns clip space into normalised coordinates. It needs a W other than
        // zero, so the tests use points in front of the camera.
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void PlusXAppearsOnTheRightForACameraLookingAlongPlusZ()
    {
        var (_, vp) = Setup(Vector3.Zero, Vector3.Zero);
        Assert.True(Ndc(vp, new Vector3(1f, 0f, 5f)).X > 0f);
        Assert.True(Ndc(vp, new Vector3(0f, 1f, 5f)).Y > 0f);
        var near = Ndc(vp, new Vector3(0f, 0f, 1f)).Z;
        var far = Ndc(vp, new Vector3(0f, 0f, 100f)).Z;
        Assert.InRange(near, -1f, 1f);
        Assert.True(far > near, "depth must grow with distance");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(15f, 30f, 0f)]
    [InlineData(-40f, 200f, 10f)]
    public void GlProjectionAgreesWithTheEngineCamera(float x, float y, float z)
    {
        var (cam, vp) = Setup(new Vector3(1f, 2f, -6f), new Vector3(x, y, z));
        // The target is set out along the camera's own axes, 7 ahead, 1.3 right and 0.4 down, so
        // it stays in view for each rotation tried.
        var target = cam.Transform.Position + cam.Transform.Forward * 7f + cam.Transform.Right * 1.3f - cam.Transform.Up * 0.4f;
        var ndc = Ndc(vp, target);
        var screen = cam.WorldToScreenPoint(target);
        // Maps -1..1 onto 0..PixelWidth, so 0 lands in the middle. Y is mapped the same way with
        // no flip.
        Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * cam.PixelWidth, 2);
        Assert.Equal(screen.Y, (ndc.Y + 1f) * 0.5f * cam.PixelHeight, 2);
    }

    [Fact]
    public void AFaceClockwiseFromOutsideIsClockwiseOnScreen()
    {
        // The cube's -Z face as the renderer gets it; the camera looks at it from -Z.
        var (_, vp) = Setup(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var mesh = Scanstage.Scenes.Builders.PrimitiveMeshes.Cube();
        var v = mesh.Vertices;
        var idx = mesh.GetIndices();
        int seen = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            // Side faces have a Z of exactly 0 here and are skipped along with the far face.
            if (Vector3.Cross(b - a, c - a).Z >= 0f) continue; // faces away from this camera
            var pa = Ndc(vp, a); var pb = Ndc(vp, b); var pc = Ndc(vp, c);
            // This is twice the triangle's signed area; with Y pointing up, a negative result
            // means clockwise.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(signedArea < 0f, "front faces must reach GL clockwise, the winding glFrontFace is set to");
            seen++;
        }
        // One square face is two triangles. The count also stops the test from passing when the
        // loop skipped them all.
        Assert.Equal(2, seen);
    }
}
