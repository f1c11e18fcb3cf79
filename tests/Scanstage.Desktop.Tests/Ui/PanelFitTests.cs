/*
 * Checks with three anchors and two row counts that a panel stays within the height of an 800 by
 * 300 window, and that its width tells whether it had to scroll.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>A panel taller than the window scrolls inside it rather than run off its edge.</summary>
[Collection(ImGuiTurns.Name)]
public sealed class PanelFitTests
{
    [Theory]
    [InlineData(Anchor.TopLeft, 12)]
    [InlineData(Anchor.BottomLeft, 12)]
    [InlineData(Anchor.BottomRight, 3)]
    public void APanelTallerThanTheRoomLeftStaysOnTheWindowAndOneThatFitsKeepsItsSize(Anchor anchor, int rows)
    {
        var runner = new HeadlessRunner();
        runner.Load("UI", s =>
        {
            // The offset points inwards from the anchor: a right anchor needs a negative x and a
            // bottom anchor a negative y, so BottomLeft gets (12, -12).
            var tall = ControlPanel.Create(s, "Tall", "Tall", anchor, new Vector2(anchor == Anchor.BottomRight ? -12f : 12f, anchor == Anchor.TopLeft ? 12f : -12f), 220f);
            for (int i = 0; i < rows; i++) tall.AddToggle("Row " + i, false);
        });
        using var ui = new PanelHarness(runner, 800, 300);
        ui.Frame(new Vector2(400f, 150f), false);
        ui.Settle();
        var p = ui.Binder.Panels.Single();
        Assert.True(p.Y >= 0f && p.Y + p.Height <= 300f, $"the panel at y {p.Y}, {p.Height} tall, runs off a 300 px window");
        var model = ControlPanel.Find(runner.Scene!, "Tall")!.GetScreenRect(800, 300);
        // The model's height picks the case: under 250 the panel fits and must keep its 220 width.
        if (model.Height < 250f) Assert.Equal(220f, p.Width);
        else Assert.True(p.Width > 220f, "a scrolling panel keeps its controls' width beside its scroll bar");
    }
}
