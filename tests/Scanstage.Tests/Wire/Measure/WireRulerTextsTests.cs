/*
 * Checks that a labeller keeps one text label on each big tick of a ruler, with values counted
 * from a start value by a step. The nested fixture loads a headless scene holding a ruler, a
 * world-space canvas, a template label and the labeller, then runs one frame. Labels are made only
 * when the ruler builds after the labeller has subscribed, so tests without per-frame rebuilding
 * call Build themselves. They then read the pooled entries directly, or through Shown, which
 * leaves hidden ones out.
 */
using System.Globalization;
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Wire.Measure;

namespace Scanstage.Tests.Wire.Measure;

public class WireRulerTextsTests
{
    /// <summary>A ruler with a world-space canvas on it holding the template label, and the labeller.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public WireRuler Ruler = null!;
        public WireRulerTexts Texts = null!;
        public SceneObject Proto = null!;
        public SceneObject Canvas = null!;

        /// <summary>
        /// Small ticks are one unit apart, so big ticks fall on multiples of bigPerSteps. The gap
        /// of 0.1 plus the big tick size of 0.5 puts their tips at y = 0.6, the height the position
        /// checks rely on.
        /// </summary>
        public Fixture(WireRuler.Align align, float length, int bigPerSteps, float startValue, float stepValue, bool withRuler = true,
            bool rebuildEveryFrame = false, bool textInChild = false)
        {
            Runner.Load("labels", scene =>
            {
                var rulerObject = scene.CreateObject("ruler");
                Ruler = rulerObject.AddComponent<WireRuler>();
                Ruler.align = align;
                Ruler.rulerLength = length;
                Ruler.tickStep = 1f;
                Ruler.bigTickPerSteps = bigPerSteps;
                Ruler.bigTickSize = 0.5f;
                Ruler.baseLineGap = 0.1f;
                Ruler.rebuildEveryFrame = rebuildEveryFrame;

                Canvas = scene.CreateObject("canvas", rulerObject);
                Canvas.AddComponent<Canvas>().renderMode = CanvasMode.WorldSpace;
                Proto = scene.CreateObject("label", Canvas);
                if (textInChild)
                {
                    // The rectangle and the text sit on different objects here, 0.3 apart, so a
                    // test can tell which of the two is placed on the tick.
                    Proto.AddComponent<Panel>();
                    scene.CreateObject("text", Proto).AddComponent<TextLabel>().Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
                }
                else Proto.AddComponent<TextLabel>();

                Texts = scene.CreateObject("labels").AddComponent<WireRulerTexts>();
                Texts.textProto = Proto;
                Texts.wireRuler = withRuler ? Ruler : null;
                Texts.startValue = startValue;
                Texts.stepValue = stepValue;
            });
            Runner.Step();
        }

        /// <summary>
        /// Keeps pool order, so comparing the result also checks the order in which the two sides
        /// are labelled.
        /// </summary>
        public string[] Shown() => Texts.Texts.Where(t => t.labelObject.ActiveSelf).Select(t => t.text.Text).ToArray();
    }

    /// <summary>
    /// In the middle row each side is 5 long with a big tick every 2 units: the origin gives 10,
    /// the positive side 11 and 12, then the negative side 9 and 8. The end row still counts
    /// upwards, 5, 7, 9, moving away from its origin.
    /// </summary>
    [Theory]
    [InlineData(WireRuler.Align.start, 9f, 3, 0f, 0.5f, new[] { "0", "0.5", "1", "1.5" })]
    [InlineData(WireRuler.Align.middle, 10f, 2, 10f, 1f, new[] { "10", "11", "12", "9", "8" })]
    [InlineData(WireRuler.Align.end, 4f, 2, 5f, 2f, new[] { "5", "7", "9" })]
    [InlineData(WireRuler.Align.start, 3f, 1, 0f, 0.1f, new[] { "0", "0.1", "0.2", "0.3" })]
    public void LabelsCountFromTheOriginAlongEachSide(WireRuler.Align align, float length, int perSteps, float start, float step, string[] expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected strings use a point as decimal separator, so a machine culture with a comma
        // would fail "0.5". The finally block restores the thread's culture for whatever runs on
        // it next.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var f = new Fixture(align, length, perSteps, start, step);
            Assert.Empty(f.Texts.Texts); // the ruler's own first build came before the subscription
            f.Ruler.Build();
            Assert.Equal(expected, f.Shown());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void LabelsSitAtTheTipsUnderTheTemplatesParentAndTheTemplateHides()
    {
        var f = new Fixture(WireRuler.Align.middle, 10f, 2, 0f, 1f);
        f.Ruler.Build();
        Assert.False(f.Proto.ActiveSelf);
        var expected = f.Ruler.GetBigTicksPositions();
        Assert.Equal(expected.Count, f.Texts.Texts.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var t = f.Texts.Texts[i];
            Assert.Same(f.Canvas.Transform, t.labelObject.Transform.Parent);
            Assert.Equal(expected[i], t.labelRect.AnchoredPosition3D);
            Assert.True(t.labelObject.ActiveInHierarchy);
        }
        // Entry 2 is the second big tick on the positive side, x = 2 * 2 = 4, after the origin and
        // x = 2.
        Assert.Equal(new Vector3(4f, 0.6f, 0f), f.Texts.Texts[2].labelObject.Transform.Position);
    }

    /// <summary>
    /// Length 10 with a big tick every 2 units needs six labels, length 6 only four. The two spare
    /// entries stay in the list but are deactivated.
    /// </summary>
    [Fact]
    public void PoolNeverShrinksAndReusesHiddenLabels()
    {
        var f = new Fixture(WireRuler.Align.start, 10f, 2, 0f, 1f);
        f.Ruler.Build();
        var first = f.Texts.Texts.Select(t => t.labelObject).ToArray();
        Assert.Equal(6, first.Length);

        f.Ruler.RulerLength = 6f;
        Assert.Equal(6, f.Texts.Texts.Count);
        Assert.Equal(new[] { "0", "1", "2", "3" }, f.Shown());
        Assert.False(first[4].ActiveSelf);
        Assert.False(first[5].ActiveSelf);

        // Counted while two labels are hidden, so growing back to six has to wake those two;
        // creating new objects would raise the count.
        int objects = f.Runner.Scene!.Objects.Count;
        f.Ruler.RulerLength = 10f;
        Assert.Equal(first, f.Texts.Texts.Select(t => t.labelObject));
        Assert.Equal(objects, f.Runner.Scene.Objects.Count);
        Assert.Equal(6, f.Shown().Length);
    }

    [Fact]
    public void ARulerSwingingInLengthRewritesOnlyChangedLabelsAndWarmAllocatesNothing()
    {
        var f = new Fixture(WireRuler.Align.middle, 10f, 2, 0f, 1f);
        f.Ruler.Build();
        var texts = f.Texts.Texts.Select(t => t.text.Text).ToArray();
        f.Ruler.Build();
        Assert.Equal(texts, f.Texts.Texts.Select(t => t.text.Text));
        // Reference equality is stricter than the comparison before it: an unchanged label must
        // keep its very string instance, not receive an equal new one.
        for (int i = 0; i < texts.Length; i++) Assert.Same(texts[i], f.Texts.Texts[i].text.Text);

        // A label written from outside is written again on the next build.
        f.Texts.Texts[0].text.Text = "stray";
        f.Ruler.Build();
        Assert.Equal("0", f.Texts.Texts[0].text.Text);

        // Lengths whose tick counts differ, in turn: after one round nothing is allocated.
        float[] lengths = { 8f, 12f, 9f, 14f, 10f };
        foreach (var l in lengths) f.Ruler.RulerLength = l;
        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // round before it has already grown the buffers and the pool to the largest length, 14.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var l in lengths) f.Ruler.RulerLength = l;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { "0", "1", "2", "-1", "-2" }, f.Shown());
        // Unit ticks from -5 to 5 make 11 ticks of two vertices each, 22 in all.
        Assert.Equal(2 * 10 + 2, f.Ruler.Mesh.VertexCount);
    }

    [Fact]
    public void TextOnAChildOfTheRectangleRidesWithIt()
    {
        var f = new Fixture(WireRuler.Align.start, 4f, 2, 0f, 1f, textInChild: true);
        f.Ruler.Build();
        Assert.Equal(new[] { "0", "1", "2" }, f.Shown());
        var last = f.Texts.Texts[2];
        Assert.IsType<Panel>(last.labelRect);
        Assert.Equal(new Vector3(4f, 0.6f, 0f), last.labelRect.AnchoredPosition3D);
        // The tick tip at 0.6 plus the child's own offset of 0.3 gives 0.9, so the clone keeps the
        // template's inner layout.
        Assert.True((last.text.Transform.Position - new Vector3(4f, 0.9f, 0f)).Length() < 1e-5f);
        Assert.True(last.text.IsActiveAndEnabled);
    }

    /// <summary>
    /// No explicit Build is needed: the frame run by the fixture already contains a build after the
    /// subscription. Three more frames must reuse the three labels, not add to them.
    /// </summary>
    [Fact]
    public void RulerRebuildingEveryFrameIsLabelledFromItsFirstFrame()
    {
        var f = new Fixture(WireRuler.Align.start, 4f, 2, 0f, 2f, rebuildEveryFrame: true);
        Assert.Equal(new[] { "0", "2", "4" }, f.Shown());
        f.Runner.Step(3);
        Assert.Equal(3, f.Texts.Texts.Count);
    }

    [Fact]
    public void WithoutARulerOnlyTheTemplateHides()
    {
        var f = new Fixture(WireRuler.Align.start, 10f, 2, 0f, 1f, withRuler: false);
        f.Ruler.Build();
        Assert.False(f.Proto.ActiveSelf);
        Assert.Empty(f.Texts.Texts);
        // The delegate is still null because nothing has subscribed to this ruler, even though it
        // exists and has been built.
        Assert.Null(f.Ruler.OnRulerBuld);
    }
}
