/*
 * Plays restarts of the program by running the same two-panel scene through one harness after
 * another. A first session is dragged or folded and its layout is written to a list by Capture;
 * the next receives that list as Kept, and the reports of both are compared. Each harness is
 * disposed before the next one opens, because ImGui's current context belongs to the whole
 * process. The reset test builds its kept layout by hand instead and measures the scene's own
 * places in a separate session first.
 */
using System.Numerics;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;
using Scanstage.Settings;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>
/// The layout the user leaves, kept and shown again through the real ImGui layer: a dragged
/// panel and a fold are noted once each, come back where they were (on the screen, if it is
/// smaller now) and go back to the scene's own places on a reset.
/// </summary>
[Collection(ImGuiTurns.Name)]
public sealed class PanelLayoutKeepingTests
{
    /// <summary>
    /// Builds a new runner on each call. Alpha starts open at the top left and Beta folded at the
    /// bottom right, so the two begin apart and differ in both place and fold.
    /// </summary>
    private static HeadlessRunner Scene()
    {
        var runner = new HeadlessRunner();
        runner.Load("UI", s =>
        {
            var a = ControlPanel.Create(s, "A", "Alpha", Anchor.TopLeft, new Vector2(10f, 10f), 260f);
            a.AddToggle("Flag", false);
            a.AddToggle("Other", false);
            var b = ControlPanel.Create(s, "B", "Beta", Anchor.BottomRight, new Vector2(-12f, -12f), 220f);
            b.Panel.startCollapsed = true;
            b.AddToggle("Shown", true);
            b.AddToggle("More", true);
        });
        return runner;
    }

    private static PanelHarness Open(HeadlessRunner runner, int w, int h, IReadOnlyList<PanelSpot>? kept = null)
    {
        var ui = new PanelHarness(runner, w, h);
        // The kept layout has to be in place before the first frame, when the windows are first
        // laid out.
        if (kept is not null) ui.Binder.Kept = kept;
        ui.Frame(new Vector2(w / 2f, h / 2f), false);
        ui.Settle();
        return ui;
    }

    private static PanelReport Shown(PanelHarness ui, string title) => ui.Binder.Panels.First(p => p.Title == title);

    [Fact]
    public void ADragAndAFoldAreNotedOnceEachAndComeBackAfterARestart()
    {
        var kept = new List<PanelSpot>();
        PanelReport alpha, beta;
        using (var ui = Open(Scene(), 1280, 720))
        {
            var start = Shown(ui, "Alpha");
            // A point on the title bar, far enough right to miss the fold arrow near its left end.
            var grip = new Vector2(start.X + 60f, start.Y + 8f);
            ui.Frame(grip, false);
            ui.Frame(grip, true);
            // Counted after the press, so only the drag is measured. Five moves of (100, 60) add
            // up to (500, 300); the count holds while the button is down and rises by one after
            // the release.
            int before = ui.Binder.LayoutChanges;
            for (int i = 1; i <= 5; i++) ui.Frame(grip + new Vector2(100f * i, 60f * i), true);
            Assert.Equal(before, ui.Binder.LayoutChanges);
            ui.Frame(grip + new Vector2(500f, 300f), false);
            ui.Settle();
            Assert.Equal(before + 1, ui.Binder.LayoutChanges);

            // Beta starts folded: a click on its arrow opens it.
            var folded = Shown(ui, "Beta");
            Assert.True(folded.Collapsed);
            ui.Click(new Vector2(folded.X + 12f, folded.Y + folded.Height / 2f));
            ui.Settle();
            Assert.Equal(before + 2, ui.Binder.LayoutChanges);
            alpha = Shown(ui, "Alpha");
            beta = Shown(ui, "Beta");
            Assert.False(beta.Collapsed);
            Assert.Equal(new Vector2(start.X + 500f, start.Y + 300f), new Vector2(alpha.X, alpha.Y));
            ui.Binder.Capture(kept);
        }
        Assert.Contains(kept, s => s.Moved && s.X == alpha.X && s.Y == alpha.Y);
        // Beta was opened but not dragged, so its entry carries the fold without claiming a place.
        Assert.Contains(kept, s => !s.Moved && !s.Collapsed);

        using (var ui = Open(Scene(), 1280, 720, kept))
        {
            var a = Shown(ui, "Alpha");
            Assert.Equal(new Vector2(alpha.X, alpha.Y), new Vector2(a.X, a.Y));
            // Unmoved, Beta is laid out from its anchor as ever, but opened as it was left.
            var b = Shown(ui, "Beta");
            Assert.False(b.Collapsed);
            Assert.Equal(new Vector2(beta.X, beta.Y), new Vector2(b.X, b.Y));
        }
    }

    [Fact]
    public void AKeptPlaceOffASmallerWindowIsPulledOntoIt()
    {
        PanelReport wide;
        var kept = new List<PanelSpot>();
        using (var ui = Open(Scene(), 1920, 1080))
        {
            var start = Shown(ui, "Alpha");
            var grip = new Vector2(start.X + 60f, start.Y + 8f);
            ui.Frame(grip, true);
            // The grip is 60 right of and 8 below Alpha's corner, so this aims the corner at
            // (1640, 892), well outside an 800 by 600 window.
            ui.Frame(new Vector2(1700f, 900f), true);
            ui.Frame(new Vector2(1700f, 900f), false);
            ui.Settle();
            wide = Shown(ui, "Alpha");
            ui.Binder.Capture(kept);
        }
        // Checks the set-up: unless Alpha ends beyond 800 by 600, the second half would prove
        // nothing.
        Assert.True(wide.X + wide.Width > 800f && wide.Y + wide.Height > 600f, $"Alpha at {wide.X},{wide.Y}");

        using (var ui = Open(Scene(), 800, 600, kept))
        {
            var a = Shown(ui, "Alpha");
            // Pulled back just far enough to be flush with the right and bottom edges, within a
            // pixel: a panel 260 wide would sit at x 540. That is Beta's corner too, so the two
            // must also be kept apart.
            Assert.Equal(800f - a.Width, a.X, 1f);
            Assert.Equal(600f - a.Height, a.Y, 1f);
            var b = Shown(ui, "Beta");
            Assert.False(PanelLayout.Overlaps(new(a.X, a.Y), new(a.Width, a.Height), new(b.X, b.Y), new(b.Width, b.Height)),
                $"Alpha at {a.X},{a.Y} covers Beta at {b.X},{b.Y}");
        }
    }

    [Fact]
    public void AResetPutsEveryPanelBackAndForgetsTheKeptLayout()
    {
        var runner = Scene();
        PanelReport alpha, beta;
        using (var fresh = Open(runner, 1280, 720))
        {
            alpha = Shown(fresh, "Alpha");
            beta = Shown(fresh, "Beta");
        }
        // Both entries reverse the scene's own fold: Alpha is kept closed and moved to (600, 300),
        // Beta is kept open and unmoved. The reset therefore has a place and two folds to undo.
        PanelSpot[] kept = [new(IdOf(runner, "Alpha"), 600f, 300f, alpha.Width, alpha.Height, true, true), new(IdOf(runner, "Beta"), 0f, 0f, 220f, 100f, false, false)];
        using var ui = Open(runner, 1280, 720, kept);
        Assert.Equal(new Vector2(600f, 300f), new Vector2(Shown(ui, "Alpha").X, Shown(ui, "Alpha").Y));
        Assert.True(Shown(ui, "Alpha").Collapsed);

        ui.Binder.ResetLayout();
        ui.Settle();
        var a = Shown(ui, "Alpha");
        var b = Shown(ui, "Beta");
        Assert.Equal((alpha.X, alpha.Y, false), (a.X, a.Y, a.Collapsed));
        Assert.Equal((beta.X, beta.Y, true), (b.X, b.Y, b.Collapsed));
        var after = new List<PanelSpot>();
        ui.Binder.Capture(after);
        Assert.DoesNotContain(after, s => s.Moved);
    }

    /// <summary>The window id the binder gives a panel, as a kept layout names it.</summary>
    private static string IdOf(HeadlessRunner runner, string title)
    {
        // Opens a short session of its own just to read the ids, and closes it before returning so
        // the caller can open the next. The id starts with the title, then ImGui's ## mark, which
        // ends the visible part of a label.
        using var ui = Open(runner, 1280, 720);
        var spots = new List<PanelSpot>();
        ui.Binder.Capture(spots);
        return spots.First(s => s.Id.StartsWith(title + "##", StringComparison.Ordinal)).Id;
    }
}
