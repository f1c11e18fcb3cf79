/*
 * Covers the grid, axes and scale bar that each registered scene offers, and the arithmetic behind
 * the bar. The first test starts every scene in turn and works the toggles of its view panel; the
 * other two call ScaleBar's static RoundLength and Label directly, without a scene.
 */
using Scanstage.Cameras;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Common;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Common;

public sealed class ViewAidsTests
{
    public static TheoryData<string> Scenes() => new(SceneRegistry.Selection, SceneRegistry.Gimbal, SceneRegistry.Street, SceneRegistry.Viewer, SceneRegistry.World);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EverySceneHasAGridAxesAndAScaleBarEachHiddenByItsViewToggle(string name)
    {
        var scene = SceneHost.Start(m => SceneRegistry.RegisterAll(m), name, steps: 2).Scene;
        var bar = scene.FindComponent<ScaleBar>()!;
        Assert.True(bar.shown);
        Assert.True(bar.Metres > 0f);
        var toggles = scene.FindIncludingInactive(SceneKit.ViewPanelName)!.GetComponentsInChildren<Toggle>(includeInactive: true);

        foreach (var (label, target) in new[] { ("Show grid", SceneKit.GridName), ("Show axes", SceneKit.AxesName) })
        {
            // Finding the object before the click shows that it starts out visible, so the null
            // after the click is the toggle's doing.
            var o = scene.Find(target)!;
            Assert.Equal(MeshTopology.Lines, o.GetComponent<MeshFilter>()!.sharedMesh!.GetTopology());
            toggles.Single(t => t.label == label).Click();
            Assert.Null(scene.Find(target));
        }
        toggles.Single(t => t.label == "Show scale bar").Click();
        Assert.False(bar.shown);
    }

    /// <summary>
    /// The limit in metres is maxPixels / pixelsPerMetre, rounded down to a round length and turned
    /// back into pixels. At 1.5 pixels per metre, 160 / 1.5 = 106.7 gives 100 m and 150 pixels; at
    /// 2000, 0.08 gives 0.05 m and 100 pixels. A scale of zero or NaN yields a bar of length zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 160f, 1f, 100f)]      // 1.6 m would fit: 1 m
    [InlineData(30f, 160f, 5f, 150f)]       // 5.33 m would fit: 5 m
    [InlineData(1.5f, 160f, 100f, 150f)]
    [InlineData(2000f, 160f, 0.05f, 100f)]
    [InlineData(0f, 160f, 0f, 0f)]
    [InlineData(float.NaN, 160f, 0f, 0f)]
    public void TheBarIsTheLongestRoundLengthThatFits(float pixelsPerMetre, float maxPixels, float metres, float pixels)
    {
        var (m, p) = ScaleBar.RoundLength(pixelsPerMetre, maxPixels);
        Assert.Equal(metres, m, 4);
        Assert.Equal(pixels, p, 2);
    }

    [Theory]
    [InlineData(2f, "2 m")]
    [InlineData(0.5f, "50 cm")]
    [InlineData(0.005f, "5 mm")]
    [InlineData(1000f, "1 km")]
    public void TheLabelUsesAUnitThatReadsWhole(float metres, string label) => Assert.Equal(label, ScaleBar.Label(metres));
}
