/*
 * Checks where ScaleBarPlace.Find puts the scale bar on an 800 by 600 screen, given the windows in
 * the way and the place it last had. Home comes first if clear, then the last place if that is
 * clear, then a search for another, and home again when nothing is free.
 */
using System.Numerics;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Ui.Panels;

namespace Scanstage.Desktop.Tests.Hud;

/// <summary>The scale bar kept off every window: its own place while clear, else the nearest clear one, and it does not hop about.</summary>
public class ScaleBarPlaceTests
{
    private static readonly Vector2 Screen = new(800f, 600f);
    private static readonly Vector2 Bar = new(120f, 40f);
    /// <summary>
    /// The bar at home covers x 420 to 540 and y 550 to 590.
    /// </summary>
    private static readonly Vector2 Home = new(420f, 550f);

    /// <summary>
    /// Each window is grown by the gap on all four sides, hence the twice in width and height, so a
    /// bar closer than the gap counts as meeting it.
    /// </summary>
    private static bool Clear(Vector2 at, IReadOnlyList<PanelReport> windows) =>
        windows.All(w => !PanelLayout.Overlaps(at, Bar, new(w.X - PanelLayout.Gap, w.Y - PanelLayout.Gap), new(w.Width + 2 * PanelLayout.Gap, w.Height + 2 * PanelLayout.Gap)));

    [Fact]
    public void ItStaysHomeWhileNothingCoversItAndMovesTheLeastAlongTheBottomWhenAPanelDoes()
    {
        PanelReport[] aside = [new("Cloud", 0f, 0f, 200f, 300f, false)];
        Assert.Equal(Home, ScaleBarPlace.Find(Bar, Home, null, Screen, aside));

        // The View panel opened over the bottom right reaches left past the bar's home.
        PanelReport[] view = [new("View", 380f, 300f, 400f, 290f, false), new("Measure", 0f, 540f, 200f, 60f, false)];
        // View covers x 380 to 780 and Measure 0 to 200, which leaves 180 between them for a bar
        // 120 wide.
        var at = ScaleBarPlace.Find(Bar, Home, null, Screen, view);
        Assert.True(Clear(at, view), $"the bar at {at} meets a panel");
        Assert.Equal(Home.Y, at.Y);
        Assert.True(at.X >= 200f && at.X + Bar.X <= 380f, $"the bar at {at} is not between the two");
    }

    [Fact]
    public void ABottomRowFullOfPanelsSendsItUpAndTheStatusBoxCountsAsAWindow()
    {
        PanelReport[] bottom = [new("Left", 0f, 500f, 400f, 100f, false), new("Right", 400f, 500f, 400f, 100f, false)];
        var status = new PanelReport("status", 300f, 400f, 400f, 90f, false);
        var at = ScaleBarPlace.Find(Bar, Home, null, Screen, bottom, status);
        Assert.True(Clear(at, [.. bottom, status]), $"the bar at {at} meets a window");
        // The bottom panels begin at y 500 and the bar is 40 high, so its top must be above 460.
        Assert.True(at.Y < 500f - Bar.Y);
        Assert.True(at.X >= 0f && at.X + Bar.X <= Screen.X && at.Y >= 0f);
    }

    [Fact]
    public void ItKeepsTheLastClearPlaceRatherThanHopAndComesHomeWhenItCan()
    {
        PanelReport[] view = [new("View", 380f, 300f, 400f, 290f, false)];
        var last = new Vector2(100f, 400f);
        // The last place covers x 100 to 220, clear of View at 380, while home is covered.
        Assert.Equal(last, ScaleBarPlace.Find(Bar, Home, last, Screen, view));
        // With no windows the last place is just as clear, yet home wins.
        Assert.Equal(Home, ScaleBarPlace.Find(Bar, Home, last, Screen, []));
        // No clear place at all: it stays home rather than vanish.
        PanelReport[] full = [new("All", 0f, 0f, 800f, 600f, false)];
        Assert.Equal(Home, ScaleBarPlace.Find(Bar, Home, last, Screen, full));
    }
}
