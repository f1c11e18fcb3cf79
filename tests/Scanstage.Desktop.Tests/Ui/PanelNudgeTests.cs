using System.Numerics;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Ui.Panels;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>Windows kept off one another: laid out from their anchors, dropped by the user, and the status box's corner.</summary>
public class PanelNudgeTests
{
    private static readonly Vector2 Screen = new(800f, 600f);

    [Fact]
    public void AnAnchoredPanelMovesOffItsEdgePastOneAlreadyThereOrSidewaysWhenThatLeavesTheScreen()
    {
        var measure = (new Vector2(250f, 520f), new Vector2(300f, 68f));
        // A bottom-left panel wanted over it goes up, clear of it.
        var up = PanelLayout.Clear(new Vector2(12f, 480f), new Vector2(300f, 108f), [measure], Screen, down: -1, right: 1);
        Assert.Equal(520f - 108f - PanelLayout.Gap, up.Y);
        Assert.Equal(12f, up.X);
        // Too tall to go up (and as tall as the screen below it): it goes right instead.
        var side = PanelLayout.Clear(new Vector2(100f, 84f), new Vector2(230f, 516f), [measure], Screen, down: -1, right: 1);
        Assert.Equal(new Vector2(250f + 300f + PanelLayout.Gap, 84f), side);
        // Up past a tall left panel runs into the scene toggles at the top: it goes right of the panel instead.
        var viewer = (new Vector2(12f, 104f), new Vector2(300f, 480f));
        var toggles = (new Vector2(248f, 8f), new Vector2(304f, 74f));
        var beside = PanelLayout.Clear(new Vector2(250f, 520f), new Vector2(300f, 68f), [toggles, viewer], Screen, down: -1, right: 1);
        Assert.Equal(new Vector2(12f + 300f + PanelLayout.Gap, 520f), beside);
        // Nothing in the way: it stays where its anchor puts it.
        Assert.Equal(new Vector2(12f, 12f), PanelLayout.Clear(new Vector2(12f, 12f), new Vector2(100f, 50f), [measure], Screen, 1, 1));
    }

    [Fact]
    public void APanelDroppedOnAnotherGoesTheShortestWayClearAndStaysOnScreen()
    {
        var other = (new Vector2(300f, 300f), new Vector2(200f, 100f));
        // Dropped just over the other's top edge: pushed up by the few pixels it covers.
        var to = PanelLayout.Nudge(new Vector2(320f, 250f), new Vector2(150f, 60f), [other], Screen);
        Assert.Equal(new Vector2(320f, 300f - 60f - PanelLayout.Gap), to);
        Assert.False(PanelLayout.Overlaps(to, new Vector2(150f, 60f), other.Item1, other.Item2));
        // Against the left edge of the screen, it cannot go left, so it goes another way.
        var edge = (new Vector2(0f, 200f), new Vector2(200f, 100f));
        var pushed = PanelLayout.Nudge(new Vector2(10f, 210f), new Vector2(150f, 60f), [edge], Screen);
        Assert.False(PanelLayout.Overlaps(pushed, new Vector2(150f, 60f), edge.Item1, edge.Item2));
        Assert.True(pushed.X >= 0f && pushed.Y >= 0f);
    }

    [Fact]
    public void TheStatusBoxKeepsItsCornerWhileThatStaysClear()
    {
        var box = new Vector2(230f, 120f);
        // Top right and top left taken: it goes bottom left.
        PanelReport[] start = [new("a", 560f, 0f, 240f, 200f, false), new("b", 0f, 0f, 300f, 200f, false)];
        int corner = StatusWindow.PlaceCorner(box, 800, 600, start);
        Assert.Equal(2, corner);
        // The top left panel dragged away: the box stays put, it does not jump to the freed corner.
        PanelReport[] moved = [new("a", 560f, 0f, 240f, 200f, false), new("b", 300f, 250f, 200f, 100f, false)];
        Assert.Equal(2, StatusWindow.PlaceCorner(box, 800, 600, moved, corner));
        // Its own corner covered: it moves to the first clear one.
        PanelReport[] covered = [new("a", 560f, 0f, 240f, 200f, false), new("b", 0f, 400f, 300f, 200f, false)];
        Assert.Equal(1, StatusWindow.PlaceCorner(box, 800, 600, covered, corner));
    }
}
