/*
 * Checks how AxisControl turns UI callbacks into keywords and floats on a dissolve material, and
 * how it puts the defaults back when it stops. Start loads a scene with one control and runs a
 * frame, after which the tests call the UI methods directly and read the material. The material
 * belongs to the fixture and not to the scene, so it can still be inspected after the control is
 * disabled, destroyed or left behind with its scene.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class AxisControlTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material material = NewMaterial();
    private AxisControl control = null!;

    private AxisControl Start(Material? driven)
    {
        Load(runner, s =>
        {
            // The material is assigned inside the build callback, before Load steps the first
            // frame, so the control's start already finds it.
            control = s.CreateObject("Axis").AddComponent<AxisControl>();
            control.material = driven;
        });
        return control;
    }

    /// <summary>
    /// Reads the fixture's material, so it only fits tests that passed that material to Start. The
    /// offset 1.5 is what the slider gives at 0.5 on axis 1 in global space.
    /// </summary>
    private void AssertDefaultState()
    {
        Assert.Equal(new[] { DissolveNames.MaskAxisGlobal }, EnabledModes(material));
        Assert.Equal(1f, material.GetFloat(DissolveNames.CutoffAxis));
        Assert.Equal(1.5f, material.GetFloat(DissolveNames.MaskOffset), 5);
        Assert.Equal(0f, material.GetFloat(DissolveNames.NoiseStrength));
        Assert.Equal(-1f, material.GetFloat(DissolveNames.AxisInvert));
        Assert.True(control.IsGlobal);
        Assert.Equal(1, control.Axis);
    }

    [Fact]
    public void StartWritesTheDefaultStateThroughAGlobalModeSwitch()
    {
        // Recording begins before Start so that the keyword calls made while loading are caught:
        // five disables, then one enable.
        var calls = RecordKeywords(material);
        Start(material);

        Assert.Equal(ModeSwitch(DissolveNames.MaskAxisGlobal), calls);
        AssertDefaultState();
    }

    /// <summary>
    /// Each axis and space has its own linear range. Global axis 1 runs from -1 to 4, so 0.5 gives
    /// -1 + 0.5 × 5 = 1.5, and 1.7 is clamped to 1 and gives 4. An axis outside 0 to 2 gives 0.5
    /// wherever the slider stands, yet its number is still written to the material.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0.5f, 1.5f)]
    [InlineData(true, 0, 0f, -7.0f)]
    [InlineData(true, 0, 1f, 7.4f)]
    [InlineData(true, 0, 0.5f, 0.2f)]
    [InlineData(true, 2, 0f, -7.4f)]
    [InlineData(true, 2, 1f, 8.0f)]
    [InlineData(false, 0, 0f, -1.0f)]
    [InlineData(false, 0, 1f, 1.5f)]
    [InlineData(false, 1, 1f, 4.2f)]
    [InlineData(false, 2, 0.5f, 0.0f)]
    [InlineData(false, 2, 1f, 1.2f)]
    [InlineData(true, 1, 1.7f, 4.0f)]   // clamped above
    [InlineData(true, 1, -0.3f, -1.0f)] // clamped below
    [InlineData(true, 3, 0.9f, 0.5f)]   // no such axis
    [InlineData(false, 7, 0f, 0.5f)]
    [InlineData(true, -1, 1f, 0.5f)]
    public void OffsetSliderIsRemappedPerAxisAndSpace(bool global, int axis, float slider, float expected)
    {
        Start(material);
        control.UIToogleGlobal(global);
        control.UIAxisChanged(axis);
        // The slider comes last because the offset is computed only in this call, from the axis
        // and space set before it.
        control.UIOffsetChanged(slider);

        Assert.Equal(expected, material.GetFloat(DissolveNames.MaskOffset), 4);
        Assert.Equal(axis, material.GetFloat(DissolveNames.CutoffAxis));
    }

    [Fact]
    public void ChangingTheAxisOrSpaceLaterLeavesTheOffsetUntilTheSliderMoves()
    {
        Start(material);
        control.UIAxisChanged(0);
        control.UIOffsetChanged(1f);
        control.UIAxisChanged(2);
        control.UIToogleGlobal(false);
        // Still the value for global axis 0 at slider 1, although the control now stands on local
        // axis 2, where the same slider position gives 1.2.
        Assert.Equal(7.4f, material.GetFloat(DissolveNames.MaskOffset), 4);

        control.UIOffsetChanged(1f);
        Assert.Equal(1.2f, material.GetFloat(DissolveNames.MaskOffset), 4);
    }

    [Fact]
    public void LocalToggleSwitchesModeAndInvertWritesTheSign()
    {
        Start(material);
        // Attached after Start, so the list holds only the calls of the toggle. Invert and noise
        // must add none, or the comparison with one mode switch fails.
        var calls = RecordKeywords(material);
        control.UIToogleGlobal(false);
        control.UIToggleInvert(false);
        control.UINoiseChanged(0.35f);

        Assert.Equal(ModeSwitch(DissolveNames.MaskAxisLocal), calls);
        Assert.Equal(new[] { DissolveNames.MaskAxisLocal }, EnabledModes(material));
        Assert.Equal(1f, material.GetFloat(DissolveNames.AxisInvert));
        Assert.Equal(0.35f, material.GetFloat(DissolveNames.NoiseStrength));
    }

    public enum Ending { Disable, Deactivate, Destroy, LeaveScene }

    [Theory]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.LeaveScene)]
    public void StoppingRestoresTheSharedMaterialsDefaults(Ending how)
    {
        Start(material);
        material.EnableKeyword(DissolveNames.MaskSphere); // another mask was here first
        control.UIToogleGlobal(false);
        control.UIAxisChanged(2);
        control.UIOffsetChanged(0.1f);
        control.UINoiseChanged(0.8f);
        control.UIToggleInvert(false);

        // The check follows with no extra Step in between, so each ending has to restore the
        // defaults by the time its call returns.
        switch (how)
        {
            case Ending.Disable: control.Enabled = false; break;
            case Ending.Deactivate: control.SceneObject.SetActive(false); break;
            case Ending.Destroy: control.Scene.Destroy(control.SceneObject); break;
            case Ending.LeaveScene:
                runner.Register("Other", _ => { });
                runner.Load("Other");
                break;
        }
        AssertDefaultState();
    }

    [Fact]
    public void WithoutAMaterialTheFieldsStillChange()
    {
        Start(null);
        control.UIToogleGlobal(false);
        control.UIAxisChanged(2);
        control.UIOffsetChanged(0.3f);
        control.UINoiseChanged(1f);
        control.UIToggleInvert(false);
        control.Enabled = false;
        runner.Step();

        Assert.True(control.IsGlobal); // the disable reset ran
        Assert.Equal(1, control.Axis);
        // A missing material is accepted silently here, while MultiplePlaneMask reports one as an
        // error.
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
