/*
 * Checks how a scene picks its main camera and main light, and what its component lists hold as
 * objects are switched, destroyed and unloaded. The picks change at once, whereas the lists are
 * compared after a step has removed what was destroyed.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Scenes;

public class SceneRegistryTests
{
    [Fact]
    public void MainCameraFollowsEnablingMarkingAndDestroying()
    {
        Camera a = null!, b = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("S", s =>
        {
            a = s.CreateObject("A").AddComponent<Camera>();
            a.isMain = false;
            b = s.CreateObject("B").AddComponent<Camera>();
        });
        // Camera a is older but unmarked, so b wins by its mark, which a new camera carries by
        // default.
        Assert.Same(b, scene.MainCamera);

        b.isMain = false;
        // With neither marked, the first enabled camera is taken; once a is disabled, the unmarked
        // b serves.
        Assert.Same(a, scene.MainCamera);

        a.Enabled = false;
        Assert.Same(b, scene.MainCamera);

        b.SceneObject.SetActive(false);
        Assert.Null(scene.MainCamera);

        b.SceneObject.SetActive(true);
        scene.Destroy(b.SceneObject);
        Assert.Null(scene.MainCamera);

        var c = scene.CreateObject("C").AddComponent<Camera>();
        Assert.Same(c, scene.MainCamera);
        runner.Step();
        // The disabled a is still listed: the list follows existence, not the enabled state.
        Assert.Equal(new[] { a, c }, scene.Cameras);
    }

    [Fact]
    public void RegistriesListWhatIsAddedAndDropTheDestroyedAtTheFrameEnd()
    {
        MeshRenderer r1 = null!, r2 = null!;
        Light light = null!;
        var runner = new HeadlessRunner();
        var scene = runner.Load("S", s =>
        {
            r1 = s.CreateObject("R1").AddComponent<MeshRenderer>();
            light = s.CreateObject("L").AddComponent<Light>();
            r2 = s.CreateObject("R2").AddComponent<MeshRenderer>();
        });
        Assert.Equal(new[] { r1, r2 }, scene.MeshRenderers);
        Assert.Same(light, scene.MainLight);

        light.Enabled = false;
        // A disabled light component remains the main light; deactivating its object is what
        // removes it.
        Assert.Same(light, scene.MainLight);
        light.SceneObject.SetActive(false);
        Assert.Null(scene.MainLight);

        scene.Destroy(r1);
        runner.Step();
        Assert.Equal(new[] { r2 }, scene.MeshRenderers);

        runner.Load("S");
        // The variable still holds the first scene, whose lists must be emptied when its successor
        // loads.
        Assert.Empty(scene.MeshRenderers);
        Assert.Empty(scene.Lights);
    }
}
