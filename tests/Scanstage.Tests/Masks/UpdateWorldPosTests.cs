/*
 * Loads a scene with an UpdateWorldPos component on a child of an offset parent, and reads the
 * world position back from the material it shares with the renderer. The check runs once straight
 * after loading and once after the child has moved and the runner has made one step.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class UpdateWorldPosTests
{
    [Fact]
    public void WritesTheWorldPositionToTheSharedMaterialEveryFrame()
    {
        var runner = new HeadlessRunner();
        var shared = NewMaterial();
        SceneObject child = null!;
        MeshRenderer renderer = null!;
        Load(runner, s =>
        {
            var parent = s.CreateObject("Parent");
            parent.Transform.Position = new Vector3(10f, 0f, 0f);
            child = s.CreateObject("Fed", parent);
            // The parent offset (10, 0, 0) plus this local offset gives (10, 1, 0), so a component
            // that wrote the local position would fail.
            child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            child.AddComponent<MeshFilter>().sharedMesh = UnitCube();
            renderer = child.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            child.AddComponent<UpdateWorldPos>();
        });

        Assert.Same(shared, renderer.SharedMaterial);
        AssertVector(new Vector3(10f, 1f, 0f), shared.GetVector(DissolveNames.ObjectWorldPos));

        child.Transform.Position = new Vector3(2f, 3f, 4f);
        runner.Step();
        AssertVector(new Vector3(2f, 3f, 4f), shared.GetVector(DissolveNames.ObjectWorldPos));
    }
}
