/*
 * Checks which mask gizmos can be seen and hit in the Gimbal scene as the mask tabs and the sphere
 * count change. Each test loads the scene anew, sets a Selector found by its canvas name, runs a
 * frame so that the choice takes effect, and reads the Enabled flags of renderers and colliders.
 * The last test shows that hiding a gizmo does not stop its mask from working.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Gimbal;

/// <summary>Gizmos of the masks whose controls are not chosen stay out of sight and out of the pointer's reach.</summary>
public class GizmoVisibilityTests
{
    private static (HeadlessRunner Runner, Scene Scene) LoadGimbal() =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal);

    /// <summary>
    /// Takes the first selector under the canvas, and looks through inactive objects too, so that a
    /// panel not shown at the moment can still be set.
    /// </summary>
    private static Selector Selector(Scene scene, string canvas) =>
        scene.FindIncludingInactive(canvas)!.GetComponentsInChildren<Selector>(includeInactive: true)[0];

    /// <summary>
    /// Reads the renderer's own flag and not whether the object is active, because a hidden gizmo's
    /// object stays in the scene.
    /// </summary>
    private static bool Drawn(Scene scene, string name) =>
        scene.FindIncludingInactive(name)!.GetComponent<MeshRenderer>()!.Enabled;

    private static bool Hittable(Scene scene, string name) =>
        scene.FindIncludingInactive(name)!.GetComponent<Collider>()!.Enabled;

    [Theory]
    // Controls shown: axis, plane / sphere, spheres, none.
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void OnlyTheChosenMasksGizmosShow(int tab, bool planeGizmo, bool sphereHandles)
    {
        var (runner, scene) = LoadGimbal();
        Selector(scene, MaskArea.MaskTabsName).Value = tab;
        runner.Step();
        Assert.Equal(planeGizmo, Drawn(scene, MaskArea.MaskGizmoName));
        for (int i = 1; i <= 4; i++)
        {
            Assert.Equal(sphereHandles, Drawn(scene, "Sphere Mask " + i));
            Assert.Equal(sphereHandles, Hittable(scene, "Sphere Mask " + i));
        }
        // The box mask has no controls of its own: its handle always shows.
        Assert.True(Drawn(scene, MaskArea.BoxMaskName));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void OnlyTheSpheresInUseShow(int count, int shown)
    {
        var (runner, scene) = LoadGimbal();
        // The spheres tab has to be chosen first: under another tab all four handles are hidden,
        // whatever the count.
        Selector(scene, MaskArea.MaskTabsName).Value = 2;
        // The selector's value is an index from zero, so value 0 means one sphere and value 3
        // means all four.
        Selector(scene, MaskArea.SphereMasksPanelName).Value = count;
        runner.Step();
        for (int i = 1; i <= 4; i++)
        {
            Assert.Equal(i <= shown, Drawn(scene, "Sphere Mask " + i));
            Assert.Equal(i <= shown, Hittable(scene, "Sphere Mask " + i));
        }
    }

    [Fact]
    public void AHiddenGizmoStillCutsWhereItStands()
    {
        var (runner, scene) = LoadGimbal();
        // Found without asking for inactive objects: the gizmo is hidden by its renderer alone, so
        // its mask component keeps running.
        var gizmo = scene.Find(MaskArea.MaskGizmoName)!;
        var mask = gizmo.GetComponent<PlaneAndSphereMask>()!;
        runner.Step();
        Assert.False(Drawn(scene, MaskArea.MaskGizmoName));
        gizmo.Transform.Position += new System.Numerics.Vector3(0.5f, 0f, 0f);
        runner.Step();
        // The frame after the move must copy the new position into the material, which is where
        // the cut is read from.
        var written = mask.material!.GetVector(DissolveNames.MaskPosition);
        Assert.Equal(gizmo.Transform.Position.X, written.X, 4);
    }
}
