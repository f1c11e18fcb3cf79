/*
 * Checks the dissolve animation that AnimateCutout drives from frame time on a renderer's
 * material. AddAnimated builds a cube whose renderer starts on one shared material,
 * MaskTestKit.Load runs the first frame, and the tests then step the headless runner and read the
 * material's properties back. xUnit creates a new instance for each test, so the runner and the
 * shared material start fresh.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class AnimateCutoutTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material shared = NewMaterial();

    private SceneObject AddAnimated(Scene scene, string name, Vector3 position)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().sharedMesh = UnitCube();
        o.AddComponent<MeshRenderer>().SharedMaterial = shared;
        o.AddComponent<AnimateCutout>();
        return o;
    }

    /// <summary>
    /// With Offset 0 and Speed 0.1 the phase at t = 5, 10 and 20 is 0.5, 1 and 2; folding it back
    /// above 1 gives 0.5, 1 and 0.
    /// </summary>
    [Fact]
    public void CutoffFollowsATriangleWaveOfTheFrameTime()
    {
        // A zero frame time holds the clock at 0 through the frame inside Load and the first Step.
        runner.FrameSeconds = 0f;
        AnimateCutout cutout = null!;
        Load(runner, s => cutout = AddAnimated(s, "A", Vector3.Zero).GetComponent<AnimateCutout>()!);
        // Set after Load, because the values a loaded component holds are only known to lie in a
        // range, as the next test checks.
        cutout.Offset = 0f;
        cutout.Speed = 0.1f;
        var material = cutout.GetComponent<MeshRenderer>()!.Material!;

        var seen = new List<float>();
        runner.Step();                 // t = 0
        seen.Add(material.GetFloat(DissolveNames.Cutoff));
        runner.FrameSeconds = 5f;
        foreach (int frames in new[] { 1, 1, 2 }) // t = 5, 10, 20
        {
            runner.Step(frames);
            seen.Add(material.GetFloat(DissolveNames.Cutoff));
        }

        Assert.Equal(new[] { 0f, 0.5f, 1f, 0f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void EachObjectDissolvesOnItsOwnCopyWithItsPosition()
    {
        SceneObject a = null!, b = null!;
        Load(runner, s =>
        {
            a = AddAnimated(s, "A", new Vector3(1f, 2f, 3f));
            b = AddAnimated(s, "B", new Vector3(-4f, 0f, 5f));
        });
        runner.Step(3);

        var ma = a.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mb = b.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(shared, ma);
        Assert.NotSame(ma, mb);
        // The original never gains the property, so the writes went to the copies.
        Assert.False(shared.HasProperty(DissolveNames.Cutoff));
        AssertVector(new Vector3(1f, 2f, 3f), ma.GetVector(DissolveNames.ObjectWorldPos));
        AssertVector(new Vector3(-4f, 0f, 5f), mb.GetVector(DissolveNames.ObjectWorldPos));

        foreach (var c in new[] { a.GetComponent<AnimateCutout>()!, b.GetComponent<AnimateCutout>()! })
        {
            Assert.InRange(c.Offset, 0f, 1f);
            Assert.InRange(c.Speed, 0.1f, 0.2f);
        }
        Assert.InRange(ma.GetFloat(DissolveNames.Cutoff), 0f, 1f);
    }
}
