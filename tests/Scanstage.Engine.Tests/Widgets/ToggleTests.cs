/*
 * Checks widget state and layout without drawing anything: a toggle group's exclusive choice, a
 * slider's clamping and rounding, and the nesting of screen rectangles. The event tests add
 * listeners after the scene has loaded, so they record just what the test's own changes raise.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Widgets;

namespace Scanstage.Engine.Tests.Widgets;

public class ToggleTests
{
    [Fact]
    public void GroupKeepsOneOnAndRaisesEventsForBoth()
    {
        var runner = new HeadlessRunner();
        Toggle a = null!, b = null!;
        runner.Load("t", s =>
        {
            var g = s.CreateObject("g").AddComponent<ToggleGroup>();
            a = s.CreateObject("a").AddComponent<Toggle>();
            b = s.CreateObject("b").AddComponent<Toggle>();
            g.Register(a);
            g.Register(b);
        });
        var events = new List<string>();
        a.onValueChanged.AddListener(v => events.Add($"a:{v}"));
        b.onValueChanged.AddListener(v => events.Add($"b:{v}"));

        a.IsOn = true;
        b.Click();
        a.IsOn = true;
        b.Click();
        b.Click(); // the one that is on stays on: the group may not switch off
        // The five actions raise 1, 2, 2, 2 and 0 events. In a switch, the toggle going off
        // reports before the one coming on.
        Assert.Equal(new[] { "a:True", "a:False", "b:True", "b:False", "a:True", "a:False", "b:True" }, events);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void SliderClampsRoundsAndRaisesOnlyOnChange()
    {
        var runner = new HeadlessRunner();
        Slider s = null!;
        runner.Load("t", sc => { s = sc.CreateObject("s").AddComponent<Slider>(); s.maxValue = 10; s.wholeNumbers = true; });
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.Value = 3.4f;
        s.Value = 3.1f;
        s.Value = 42f;
        // 3.4 rounds to 3 and is reported; 3.1 rounds to the same 3 and stays silent; 42 is
        // clamped to the maximum of 10.
        Assert.Equal(new[] { 3f, 10f }, seen);
    }

    [Fact]
    public void ScreenRectsNestUnderParentWidgets()
    {
        var runner = new HeadlessRunner();
        TextLabel label = null!;
        runner.Load("t", s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var panelObj = s.CreateObject("panel", canvas);
            var panel = panelObj.AddComponent<Panel>();
            panel.anchor = Anchor.TopRight;
            panel.anchoredPosition = new System.Numerics.Vector2(-10, 10);
            panel.size = new System.Numerics.Vector2(200, 100);
            label = s.CreateObject("label", panelObj).AddComponent<TextLabel>();
            label.anchoredPosition = new System.Numerics.Vector2(5, 20);
            label.size = new System.Numerics.Vector2(50, 10);
        });
        // The panel's left edge is 1280 − 200 − 10 = 1070 and its top is 10. The label adds its
        // own (5, 20), giving (1075, 30).
        Assert.Equal(new ScreenRect(1075, 30, 50, 10), label.GetScreenRect(1280, 720));
    }
}
