/*
 * Checks MultiplePlaneMask, which copies the positions and radii of four transforms to a dissolve
 * material each frame and selects one count keyword. Start builds the four spheres and the mask,
 * lets a test alter the mask before the first frame, and runs that frame. The tests then call the
 * UI methods or move the spheres, step, and read the material. Unlike AxisControl and
 * PlaneAndSphereMask, this mask leaves the mode keywords alone and does not reset the material
 * when it is disabled.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;
using static Scanstage.Tests.Masks.MaskTestKit;

namespace Scanstage.Tests.Masks;

public class MultiplePlaneMaskTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material material = NewMaterial();
    private readonly Transform[] spheres = new Transform[4];
    private MultiplePlaneMask mask = null!;

    private static readonly string[] Counts =
        { DissolveNames.CountTwo, DissolveNames.CountThree, DissolveNames.CountFour };

    /// <summary>
    /// The configure callback runs after the references are assigned and before the first frame, so
    /// a test can clear one and have the mask start without it.
    /// </summary>
    private void Start(Action<MultiplePlaneMask>? configure = null)
    {
        Load(runner, s =>
        {
            for (int i = 0; i < 4; i++)
            {
                var o = s.CreateObject("Sphere " + (i + 1));
                o.Transform.Position = new Vector3(i, 2f * i, -i);
                // Only X differs from sphere to sphere. Y and Z are fixed at odd values, so a
                // radius taken from them would fail the checks.
                o.Transform.LocalScale = new Vector3(i + 1f, 7f, 0.1f);
                spheres[i] = o.Transform;
            }
            mask = s.CreateObject("Spheres").AddComponent<MultiplePlaneMask>();
            mask.mask1 = spheres[0];
            mask.mask2 = spheres[1];
            mask.mask3 = spheres[2];
            mask.mask4 = spheres[3];
            mask.material = material;
            configure?.Invoke(mask);
        });
    }

    /// <summary>
    /// Lists the keywords in the order of Counts, whatever order they were enabled in.
    /// </summary>
    private string[] EnabledCounts() => Counts.Where(material.IsKeywordEnabled).ToArray();

    [Fact]
    public void StartSetsNotInvertedFourSpheresNoNoise()
    {
        // Attached before Start to catch the initial selection: all three count keywords are
        // disabled, then the one for four is enabled, so two are never on together.
        var calls = RecordKeywords(material);
        Start();

        Assert.Equal(new[]
        {
            (DissolveNames.CountTwo, false), (DissolveNames.CountThree, false), (DissolveNames.CountFour, false),
            (DissolveNames.CountFour, true),
        }, calls);
        Assert.Equal(-1f, material.GetFloat(DissolveNames.AxisInvert));
        Assert.Equal(0f, material.GetFloat(DissolveNames.NoiseStrength));
        Assert.Empty(EnabledModes(material));
    }

    /// <summary>
    /// The value is an index: 0 selects two spheres and 2 selects four. Outside 0 to 2 no keyword
    /// is left on, not even the one for four that was enabled at the start.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { DissolveNames.CountTwo })]
    [InlineData(2, new[] { DissolveNames.CountThree })]
    [InlineData(3, new[] { DissolveNames.CountFour })]
    [InlineData(4, new string[0])]
    [InlineData(-1, new string[0])]
    public void CountSelectsOneCountKeywordAndLeavesTheModeAlone(int value, string[] expected)
    {
        Start();
        material.EnableKeyword(DissolveNames.MaskSphere);
        mask.UIChangeCount(value);

        Assert.Equal(expected, EnabledCounts());
        Assert.True(material.IsKeywordEnabled(DissolveNames.MaskSphere));
    }

    [Fact]
    public void EveryFrameWritesAllFourSpheresRadiusFromLocalScaleX()
    {
        Start();
        // Two spheres are selected on purpose: the fourth must still be written, because the count
        // changes only the keyword.
        mask.UIChangeCount(0);
        spheres[3].Position = new Vector3(9f, 8f, 7f);
        spheres[3].LocalScale = new Vector3(3f, 1f, 1f);
        runner.Step();

        for (int i = 0; i < 3; i++)
        {
            AssertVector(new Vector3(i, 2f * i, -i), material.GetVector(DissolveNames.MaskPositions[i]));
            // The radius is half the local X scale, so the first three spheres give 0.5, 1 and
            // 1.5.
            Assert.Equal((i + 1f) * 0.5f, material.GetFloat(DissolveNames.MaskSphereRadii[i]));
        }
        AssertVector(new Vector3(9f, 8f, 7f), material.GetVector(DissolveNames.Mask4Position));
        Assert.Equal(1.5f, material.GetFloat(DissolveNames.Mask4SphereRadius));
    }

    /// <summary>
    /// Here true writes 1 and false writes -1, while BoxMask and PlaneAndSphereMask write -1 for
    /// true. Code that shares one toggle between masks has to allow for that.
    /// </summary>
    [Fact]
    public void InvertToggleWritesTheOppositeSignOfTheOtherMasks()
    {
        Start();
        mask.UIChangeInvert(true);
        Assert.Equal(1f, material.GetFloat(DissolveNames.AxisInvert));
        mask.UIChangeInvert(false);
        Assert.Equal(-1f, material.GetFloat(DissolveNames.AxisInvert));
        mask.UIChangeNoise(0.25f);
        Assert.Equal(0.25f, material.GetFloat(DissolveNames.NoiseStrength));
    }

    [Fact]
    public void DisablingKeepsTheMaterialAsItIs()
    {
        Start();
        mask.UIChangeCount(1);
        mask.UIChangeInvert(true);
        mask.Enabled = false;
        // The values chosen through the UI survive, where the other two masks would have gone back
        // to their defaults.
        Assert.Equal(new[] { DissolveNames.CountTwo }, EnabledCounts());
        Assert.Equal(1f, material.GetFloat(DissolveNames.AxisInvert));
    }

    [Theory]
    [InlineData("mask3")]
    [InlineData("material")]
    [InlineData("mask1")]
    public void AMissingReferenceIsReportedOnceNamingItAndNothingIsWritten(string missing)
    {
        // The same string picks the reference to clear and is later looked up in the log text, so
        // it must match the field's name.
        Start(m =>
        {
            if (missing == "mask1") m.mask1 = null;
            if (missing == "mask3") m.mask3 = null;
            if (missing == "material") m.material = null;
        });
        // Many frames are run because an error logged per frame would show up as a count of about
        // 30 and not 1.
        runner.Step(30);
        mask.UIChangeCount(2);
        mask.UIChangeInvert(true);
        mask.UIChangeNoise(0.5f);

        var log = runner.Loop.Log;
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(1, log.TotalCount);
        Assert.Contains(missing, log.Lines[0].Text);
        Assert.Contains("Spheres", log.Lines[0].Text);
        // The first two properties and the noise stand for the three ways of writing: the frame,
        // the start and the UI calls made above. None may touch the material.
        Assert.False(material.HasProperty(DissolveNames.MaskPosition));
        Assert.False(material.HasProperty(DissolveNames.AxisInvert));
        Assert.False(material.HasProperty(DissolveNames.NoiseStrength));
        Assert.Empty(EnabledCounts());
    }
}
