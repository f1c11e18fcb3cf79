/*
 * Checks PlaneAndSphereMask, a gizmo that acts as either a plane or a sphere mask on a dissolve
 * material. Start loads the gizmo with its two UI panels and two meshes and runs a frame, in which
 * the mask resets itself to plane mode and writes its pose. The tests then use the UI methods, the
 * keyboard and the pointer, and compare the material, the panels, the mesh and the gizmo's scale.
 * The fixture owns the material and the meshes, so they outlive the scene.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class PlaneAndSphereMaskTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material material = NewMaterial();
    private readonly Mesh planeMesh = new("Plane");
    private readonly Mesh sphereMesh = new("Sphere");
    private PlaneAndSphereMask mask = null!;
    private SceneObject planeUI = null!, sphereUI = null!;

    /// <summary>
    /// Passing null for driven gives a mask without a material. The more callback runs last, still
    /// before the first frame, and can add objects such as a placement target.
    /// </summary>
    private PlaneAndSphereMask Start(Material? driven, Action<Scene>? more = null)
    {
        Load(runner, s =>
        {
            planeUI = s.CreateObject("Plane UI");
            sphereUI = s.CreateObject("Sphere UI");
            var gizmo = s.CreateObject("Gizmo");
            gizmo.Transform.Position = new Vector3(5f, 1f, 5f);
            gizmo.AddComponent<MeshFilter>();
            mask = gizmo.AddComponent<PlaneAndSphereMask>();
            mask.material = driven;
            mask.planeUI = planeUI;
            mask.sphereUI = sphereUI;
            mask.planeMesh = planeMesh;
            mask.sphereMesh = sphereMesh;
            more?.Invoke(s);
        });
        return mask;
    }

    private Mesh? GizmoMesh => mask.GetComponent<MeshFilter>()!.sharedMesh;

    /// <summary>
    /// Needs the gizmo and both panels as well as the material, so it suits only endings that leave
    /// the scene loaded. The scale of 0.6 belongs to plane mode and is unrelated to the radius of
    /// 4.
    /// </summary>
    private void AssertDefaultState()
    {
        Assert.Equal(new[] { DissolveNames.MaskPlane }, EnabledModes(material));
        Assert.Equal(0f, material.GetFloat(DissolveNames.NoiseStrength));
        Assert.Equal(1f, material.GetFloat(DissolveNames.AxisInvert));
        Assert.Equal(4f, material.GetFloat(DissolveNames.MaskSphereRadius));
        Assert.Equal(4f, mask.Radius);
        Assert.False(mask.IsSphereMask);
        Assert.True(planeUI.ActiveSelf);
        Assert.False(sphereUI.ActiveSelf);
        Assert.Same(planeMesh, GizmoMesh);
        Assert.Equal(new Vector3(0.6f), mask.Transform.LocalScale);
        // The up direction is checked in place of angles because it is the vector the mask writes
        // as the plane normal.
        var up = mask.Transform.Up;
        Assert.Equal(-0.7071f, up.X, 3);
        Assert.Equal(0f, up.Y, 3);
        Assert.Equal(0.7071f, up.Z, 3);
    }

    [Fact]
    public void StartResetsToPlaneModeAndTheFrameWritesPoseOfTheGizmo()
    {
        var calls = RecordKeywords(material);
        Start(material);

        Assert.Equal(ModeSwitch(DissolveNames.MaskPlane), calls);
        AssertDefaultState();
        AssertVector(new Vector3(5f, 1f, 5f), material.GetVector(DissolveNames.MaskPosition));
        AssertVector(new Vector3(-0.70711f, 0f, 0.70711f), material.GetVector(DissolveNames.MaskPlaneNormal));

        // Moved directly, without a UI call, so the new position can reach the material only
        // through the per-frame write.
        mask.Transform.Position = new Vector3(-2f, 3f, 0.5f);
        runner.Step();
        AssertVector(new Vector3(-2f, 3f, 0.5f), material.GetVector(DissolveNames.MaskPosition));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyModeOneSelectsTheSphere(int value, bool sphere)
    {
        Start(material);
        // For a sphere case this calls UIChangeMask(0), for a plane case UIChangeMask(1), so the
        // call under test has to change the state. Recording starts afterwards to leave this
        // switch out.
        mask.UIChangeMask(1 - (sphere ? 1 : 0)); // come from the other mode
        var calls = RecordKeywords(material);
        mask.UIChangeMask(value);

        string mode = sphere ? DissolveNames.MaskSphere : DissolveNames.MaskPlane;
        Assert.Equal(ModeSwitch(mode), calls);
        Assert.Equal(sphere, mask.IsSphereMask);
        Assert.Equal(!sphere, planeUI.ActiveSelf);
        Assert.Equal(sphere, sphereUI.ActiveSelf);
        Assert.Same(sphere ? sphereMesh : planeMesh, GizmoMesh);
        // The sphere's scale is its diameter, 2 × the default radius 4 = 8.
        Assert.Equal(new Vector3(sphere ? 8f : 0.6f), mask.Transform.LocalScale);
    }

    /// <summary>
    /// The radius is kept across mode changes. Setting 1.5 scales the gizmo to 3 even in plane
    /// mode, and choosing plane mode again brings back 0.6, so a repeated choice of the same mode
    /// must not be skipped.
    /// </summary>
    [Fact]
    public void RadiusScalesTheGizmoInBothModesUntilTheNextModeChange()
    {
        Start(material);
        mask.UIChangeMask(1);
        mask.UIChangeRadius(1.5f);
        Assert.Equal(1.5f, material.GetFloat(DissolveNames.MaskSphereRadius));
        Assert.Equal(new Vector3(3f), mask.Transform.LocalScale);

        mask.UIChangeMask(0);
        Assert.Equal(new Vector3(0.6f), mask.Transform.LocalScale);
        mask.UIChangeRadius(1.5f);
        Assert.Equal(new Vector3(3f), mask.Transform.LocalScale);
        mask.UIChangeMask(0);
        Assert.Equal(new Vector3(0.6f), mask.Transform.LocalScale);
        // No radius is set here: the 3 comes from the 1.5 remembered while the plane was shown.
        mask.UIChangeMask(1);
        Assert.Equal(new Vector3(3f), mask.Transform.LocalScale);
    }

    [Fact]
    public void RotationSlidersAreAbsoluteEulerAngles()
    {
        Start(material);
        // This turn must be lost. The slider rebuilds the whole rotation from the mask's own three
        // angles, of which X is 0 and Z is 270 after the reset, and does not add to the current
        // rotation.
        mask.Transform.Rotate(new Vector3(33f, -12f, 70f)); // turned by other means
        mask.UIRotateY(90f);

        var e = mask.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(270f, e.Z, 2);

        mask.UIRotateX(30f);
        mask.UIRotateZ(0f);
        var q = mask.Transform.Rotation;
        var expected = Euler.ToQuaternion(30f, 90f, 0f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 and not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);
    }

    [Fact]
    public void NoiseAndInvertAreWritten()
    {
        Start(material);
        mask.UINoiseChanged(0.4f);
        mask.UIToggleInvert(true);
        Assert.Equal(0.4f, material.GetFloat(DissolveNames.NoiseStrength));
        Assert.Equal(-1f, material.GetFloat(DissolveNames.AxisInvert));
    }

    /// <summary>A camera straight above (3, ·, −2) and a collider whose top is at y = 0.2 there.</summary>
    private void AddPlacementStage(Scene s)
    {
        var cam = s.FindIncludingInactive("Camera")!;
        cam.Transform.Position = new Vector3(3f, 10f, -2f);
        cam.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        // The block is only 2 wide and deep, so a pointer near the screen corner misses it.
        var block = s.CreateObject("Block");
        block.Transform.Position = new Vector3(3f, 0f, -2f);
        var box = block.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 0.4f, 2f);
    }

    [Fact]
    public void LeftControlPlacesTheGizmoOverTheHitAtHeightOne()
    {
        Start(material, AddPlacementStage);
        runner.SetPointer(640f, 360f);
        runner.Step();
        Assert.Equal(new Vector3(5f, 1f, 5f), mask.Transform.Position); // no Control, no move

        runner.SetKey(Key.LeftControl, true);
        // One frame must both place the gizmo and write its new position, as the material is
        // checked without another Step.
        runner.Step();
        var p = mask.Transform.Position;
        Assert.Equal(3f, p.X, 3);
        // The hit lies at 0.2, but the gizmo takes only X and Z from it and is put at height 1.
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(-2f, p.Z, 3);
        AssertVector(new Vector3(3f, 1f, -2f), material.GetVector(DissolveNames.MaskPosition), 1e-3f);

        runner.SetPointer(5f, 5f); // over nothing
        runner.Step();
        // Control is still held, so a ray that hits nothing must leave the last position exactly
        // as it was.
        Assert.Equal(p, mask.Transform.Position);
    }

    public enum Ending { Disable, Deactivate, LeaveScene }

    [Theory]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.LeaveScene)]
    public void StoppingRestoresTheSharedMaterialsDefaults(Ending how)
    {
        Start(material);
        // Every value the reset covers is moved off its default first, the rotation included, so
        // that a part left out of the reset is noticed.
        mask.UIChangeMask(1);
        mask.UIChangeRadius(2f);
        mask.UINoiseChanged(0.7f);
        mask.UIToggleInvert(true);
        mask.UIRotateX(45f);

        switch (how)
        {
            case Ending.Disable: mask.Enabled = false; break;
            case Ending.Deactivate: mask.SceneObject.SetActive(false); break;
            case Ending.LeaveScene:
                runner.Register("Other", _ => { });
                runner.Load("Other");
                // Only the material is compared, and the case returns early, because the shared
                // check would read objects of the scene that was just left.
                Assert.Equal(new[] { DissolveNames.MaskPlane }, EnabledModes(material));
                Assert.Equal(4f, material.GetFloat(DissolveNames.MaskSphereRadius));
                Assert.Equal(1f, material.GetFloat(DissolveNames.AxisInvert));
                Assert.Equal(0f, material.GetFloat(DissolveNames.NoiseStrength));
                return;
        }
        AssertDefaultState();
    }

    /// <summary>
    /// Without a material a mode change sets the flag and stops there, leaving mesh and scale
    /// alone. A radius change still scales the gizmo, so 0.5 gives 1.
    /// </summary>
    [Fact]
    public void WithoutAMaterialOnlyTheModeFlagAndTheRadiusScaleChange()
    {
        Start(null);
        // Twice the default radius 4. With a material the switch to plane mode would have set 0.6.
        Assert.Equal(new Vector3(8f), mask.Transform.LocalScale); // the reset's radius, no mode change
        mask.UIChangeMask(1);
        Assert.True(mask.IsSphereMask);
        Assert.Null(GizmoMesh);
        Assert.Equal(new Vector3(8f), mask.Transform.LocalScale);
        mask.UIChangeRadius(0.5f);
        Assert.Equal(new Vector3(1f), mask.Transform.LocalScale);
        runner.Step(3);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
