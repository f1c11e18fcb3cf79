/*
 * Checks the camera's mapping between world and screen space, and two things about the mesh
 * renderer: when it makes its own material copy and how its bounds follow the transform. Each test
 * builds a scene through a headless runner, whose Load callback creates the objects and hands the
 * component out through a captured local. The camera tests share MakeCamera, which fixes an 800 by
 * 600 screen, so the centre they expect is (400, 300). No test steps a frame, so what they read
 * must be right straight after Load.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var runner = new HeadlessRunner(width: 800, height: 600);
        Camera cam = null!;
        runner.Load("t", s =>
        {
            var o = s.CreateObject("cam");
            o.Transform.Position = position;
            o.Transform.EulerAngles = euler;
            // The local stays null until this callback runs, so the method relies on Load calling
            // it before returning.
            cam = o.AddComponent<Camera>();
        });
        return cam;
    }

    [Fact]
    public void PointOnPositiveXAppearsRightOfCentreAndAboveWhenHigher()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Without rotation the camera looks along +Z, so a point 5 units ahead gets screen Z = 5:
        // a distance in world units, not a depth scaled to 0..1.
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(p.X > 400f);
        Assert.True(p.Y > 300f); // origin bottom-left
        Assert.Equal(5f, p.Z, 4);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
    }

    [Fact]
    public void ScreenPointRoundTripsAndRayPassesThroughIt()
    {
        var cam = MakeCamera(new Vector3(2, 3, -4), new Vector3(20, 30, 0));
        var world = new Vector3(1.5f, 0.5f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        // The screen point still carries its depth in Z; X and Y alone would only give a ray, as
        // below.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toWorld = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toWorld, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void RendererGivesItsOwnMaterialCopyOnFirstRequestOnly()
    {
        var runner = new HeadlessRunner();
        MeshRenderer r = null!;
        var shared = new Material(Material.Shaders.Lit);
        shared.SetColor("_Color", Color.Green);
        runner.Load("t", s =>
        {
            var o = s.CreateObject("o");
            r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
        });
        Assert.Same(shared, r.SharedMaterial);
        // This first read makes the copy and also puts it in the shared slot, which is why
        // SharedMaterial returns the copy at the end.
        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        own.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Green, shared.GetColor("_Color"));
        Assert.Same(own, r.SharedMaterial);
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        var runner = new HeadlessRunner();
        MeshRenderer r = null!;
        runner.Load("t", s =>
        {
            var o = s.CreateObject("o");
            o.Transform.Position = new Vector3(10, 0, 0);
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            var mesh = new Mesh();
            // Corners at -0.5 and 0.5 on each axis make a unit cube about the origin; scale (2, 1,
            // 1) and position X = 10 then give the centre and size expected below.
            mesh.SetVertices(new[] { new Vector3(-0.5f), new Vector3(0.5f) });
            mesh.RecalculateBounds();
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            r = o.AddComponent<MeshRenderer>();
        });
        Assert.Equal(new Vector3(10, 0, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 1), r.Bounds.Size);
    }
}
