/*
 * Operates one control panel through a live ImGui session with synthetic mouse frames, then checks
 * the widget model and the events it raised. xUnit builds a new instance for each test, so the
 * scene, harness and event list made in the constructor start fresh. The listeners added there
 * append a line of text to the list, which lets a test compare count, order and stored value at
 * once. A typical test turns a widget into a screen point, feeds frames at that point and asserts
 * between them, since a press and its release have different effects.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>
/// The widget model operated through the real ImGui layer, headless: clicks and drags change the
/// model through its own setters, so the events fire as they always have (once per change, with
/// the stored value, in order, and never on a frame where nothing changed).
/// </summary>
[Collection(ImGuiTurns.Name)]
public sealed class PanelBinderTests : IDisposable
{
    private const int W = 1280, H = 720;

    private readonly HeadlessRunner runner = new();
    private readonly PanelHarness ui;
    private readonly List<string> events = new();
    private Toggle toggle = null!, first = null!, second = null!;
    private Slider slider = null!;
    private Selector selector = null!;
    private Button button = null!;
    private TextLabel freeLabel = null!;

    public PanelBinderTests()
    {
        runner.Load("UI", s =>
        {
            // The panel sits in the top left corner and is 300 wide, so tests can use (900, 650)
            // as a point away from it.
            var panel = ControlPanel.Create(s, "Panel", "Test", Anchor.TopLeft, new Vector2(10f, 10f), 300f);
            toggle = panel.AddToggle("Flag", false, v => events.Add("toggle " + v));
            slider = panel.AddSlider("Amount", 0f, 10f, 5f, v => events.Add("slider " + v));
            selector = panel.AddSelector("Mode", new[] { "A", "B", "C" }, 0, v => events.Add("selector " + v));
            // First starts on and Second off, so a click on Second has to change both members of
            // the group and raise two events.
            var group = panel.PanelObject.AddComponent<ToggleGroup>();
            first = panel.AddToggle("First", true, v => events.Add("first " + v), group);
            second = panel.AddToggle("Second", false, v => events.Add("second " + v), group);
            button = panel.AddButton("Press", () => events.Add("button"));
            var free = s.CreateObject("Free Canvas");
            free.AddComponent<Canvas>();
            freeLabel = s.CreateObject("Hover Label", free).AddComponent<TextLabel>();
            freeLabel.anchoredPosition = new Vector2(600f, 400f);
            freeLabel.text = "hover";
        });
        // The scene is loaded before this because each harness frame reads the runner's scene. The
        // frames that follow park the pointer off the panel and let the windows reach their sizes,
        // so later clicks land where the rectangles say.
        ui = new PanelHarness(runner, W, H);
        ui.Frame(new Vector2(900f, 650f), false);
        ui.Settle();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>Where a control is drawn: its model rectangle, below the taller ImGui title bar.</summary>
    private static ScreenRect Drawn(Widget w)
    {
        var r = w.GetScreenRect(W, H);
        // Only Y moves: the rows shift down by the difference between ImGui's title bar and the
        // height the model allows for one. GetFrameHeight reads the current ImGui context, so the
        // harness must be alive when this is called.
        return r with { Y = r.Y + (ImGuiNET.ImGui.GetFrameHeight() - Scanstage.Desktop.Ui.Panels.PanelBinder.ModelTitleHeight) };
    }

    /// <summary>
    /// Aims half a row height in from the left edge, the middle of a square at the row's start: a
    /// row at X 20 that is 24 tall gives x 32.
    /// </summary>
    private static Vector2 Box(Widget w)
    {
        var r = Drawn(w);
        return new Vector2(r.X + r.Height / 2f, r.Y + r.Height / 2f);
    }

    private static Vector2 Centre(Widget w)
    {
        var r = Drawn(w);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void ClickingAToggleFlipsItOnRelease()
    {
        var at = Box(toggle);
        ui.Frame(at, false);
        ui.Frame(at, true);
        Assert.False(toggle.isOn);
        ui.Frame(at, false);
        Assert.True(toggle.isOn);
        // Ten idle frames with the button up show that the change is not raised again.
        ui.Settle(10);
        Assert.Equal(new[] { "toggle True" }, events);
    }

    [Fact]
    public void ReleasingOffTheTogglePressedDoesNothing()
    {
        ui.Frame(Box(toggle), false);
        ui.Frame(Box(toggle), true);
        // The button is still held while the pointer leaves, so the release happens elsewhere and
        // the press is dropped.
        ui.Frame(new Vector2(900f, 650f), true);
        ui.Frame(new Vector2(900f, 650f), false);
        Assert.False(toggle.isOn);
        Assert.Empty(events);
    }

    [Fact]
    public void AGroupedToggleSwitchesTheOtherOffFirstAndStaysOnWhenClickedAgain()
    {
        ui.Click(Box(second));
        Assert.Equal(new[] { "first False", "second True" }, events);
        // Second is already on, so this click changes nothing and the count stays at the two
        // events of the first click.
        ui.Click(Box(second));
        Assert.True(second.isOn);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void DraggingASliderFollowsThePointerAndClampsAtTheEnds()
    {
        var r = Drawn(slider);
        float y = r.Y + r.Height * 0.75f;
        ui.Frame(new Vector2(r.X + r.Width * 0.25f, y), false);
        ui.Frame(new Vector2(r.X + r.Width * 0.25f, y), true);
        // A track as wide as the row would give 2.5 here. The range leaves room for a shorter one:
        // at 80 percent of the row it would be 0.25 / 0.8 of 10, about 3.1.
        Assert.InRange(slider.value, 1.5f, 3.5f);
        // The drag keeps going when the pointer leaves the widget.
        // The track leaves the right-hand end of the row to the value written beside it.
        ui.Frame(new Vector2(r.X + r.Width * 0.6f, y + 200f), true);
        Assert.InRange(slider.value, 5.5f, 9f);
        ui.Frame(new Vector2(r.Right + 500f, y), true);
        Assert.Equal(10f, slider.value);
        Assert.True(ui.WantsPointer);
        // Repeating the same clamped position must add no event, because the stored value stays
        // 10.
        int held = events.Count;
        ui.Frame(new Vector2(r.Right + 500f, y), true);
        Assert.Equal(held, events.Count);
        // The harness samples the pointer claim at the start of a frame, before the panels are
        // submitted, so the second released frame reads a claim made after the slider has seen the
        // release.
        ui.Frame(new Vector2(1200f, 700f), false);
        ui.Frame(new Vector2(1200f, 700f), false);
        Assert.False(ui.WantsPointer);
        // One event per value the slider took, each the value it stored.
        Assert.Equal(3, events.Count);
        Assert.Equal("slider 10", events[^1]);
    }

    [Fact]
    public void ASelectorOpensItsListAndTakesTheOptionClicked()
    {
        var r = Drawn(selector);
        ui.Click(new Vector2(r.X + r.Width * 0.7f, r.Y + r.Height / 2f));
        Assert.Empty(events);
        // The list drops below the box: 8 pixels of padding, then rows of a line and a gap.
        var third = new Vector2(r.X + r.Width * 0.7f, r.Bottom + 8f + 2f * 22f + 8f);
        // The target is 60 pixels below the row: 8 of padding, two rows of 22, then 8 into the
        // third row, which is index 2.
        ui.Frame(new Vector2(third.X, third.Y), false);
        ui.Frame(new Vector2(third.X, third.Y), false);
        Assert.True(ui.WantsPointer, "the open list claims the pointer");
        ui.Click(third);
        Assert.Equal(2, selector.value);
        Assert.Equal(new[] { "selector 2" }, events);
    }

    [Fact]
    public void AClickOutsideAnOpenListClosesItAndNeverReachesTheScene()
    {
        var r = Drawn(selector);
        ui.Click(new Vector2(r.X + r.Width * 0.7f, r.Y + r.Height / 2f));
        ui.Frame(new Vector2(900f, 650f), false);
        Assert.True(ui.WantsPointer, "an open list holds the pointer wherever it is");
        // This click only closes the list: the value stays 0. The claim is gone on the next frame,
        // and the toggle then answers a click as usual.
        ui.Click(new Vector2(900f, 650f));
        Assert.Equal(0, selector.value);
        ui.Frame(new Vector2(900f, 650f), false);
        Assert.False(ui.WantsPointer);
        ui.Click(Box(toggle));
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void AButtonClickCallsItsListenerOnce()
    {
        ui.Click(Centre(button));
        ui.Settle(5);
        Assert.Equal(new[] { "button" }, events);
    }

    [Fact]
    public void PanelsClaimThePointerButFreeLabelsDoNot()
    {
        var panel = toggle.ParentWidget!.GetScreenRect(W, H);
        // Three pixels in from the panel's bottom right corner, a spot on the panel's background
        // rather than on a chosen control.
        ui.Frame(new Vector2(panel.Right - 3f, panel.Bottom - 3f), false);
        ui.Frame(new Vector2(panel.Right - 3f, panel.Bottom - 3f), false);
        Assert.True(ui.WantsPointer);
        var label = freeLabel.GetScreenRect(W, H);
        ui.Frame(new Vector2(label.X + 5f, label.Y + 5f), false);
        Assert.False(ui.WantsPointer);
    }

    [Fact]
    public void AClickOnThePanelNeverReachesThePointerOfTheScene()
    {
        var input = runner.Input;
        var at = Box(toggle);
        ui.Frame(at, false);
        ui.Frame(at, true);
        input.SetButton(PointerButton.Primary, true);
        // The claim from the pressed frame is handed over before the step, so the step sees button
        // and claim together and the scene reads no press.
        input.SetPointerOverUI(ui.WantsPointer);
        runner.Step();
        Assert.False(input.GetButtonDown());
        Assert.False(input.GetButton());
        Assert.True(input.IsPointerOverUI);
    }

    [Fact]
    public void InactiveAndDisabledWidgetsAreNeitherListedNorHit()
    {
        // Taken while the toggle is still active, so the click goes to where it was drawn.
        var at = Box(toggle);
        toggle.SceneObject.SetActive(false);
        slider.Enabled = false;
        ui.Click(at);
        Assert.DoesNotContain(toggle, ui.Binder.Controls);
        Assert.DoesNotContain(slider, ui.Binder.Controls);
        Assert.Contains(selector, ui.Binder.Controls);
        Assert.Empty(events);
    }

    [Fact]
    public void AWidgetThatIsNotInteractableIgnoresClicks()
    {
        toggle.interactable = false;
        ui.Click(Box(toggle));
        Assert.False(toggle.isOn);
        Assert.Empty(events);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheLayerGoesOn()
    {
        toggle.onValueChanged.AddListener(_ => throw new InvalidOperationException("boom"));
        ui.Click(Box(toggle));
        Assert.True(toggle.isOn);
        // The value is stored although a listener threw, and exactly one error is logged. The
        // second click shows that later frames still work.
        Assert.Equal(1, runner.Loop.Log.ErrorCount);
        ui.Click(Box(toggle));
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void HiddenPanelsShowNoWindowAndTakeNoClick()
    {
        ui.Binder.Hidden = true;
        ui.Click(Box(toggle));
        // One more frame after the click, so the claim is sampled when the hidden state has
        // already been through a whole frame.
        ui.Frame(Box(toggle), false);
        Assert.False(toggle.isOn);
        Assert.False(ui.WantsPointer);
        Assert.Empty(ui.Binder.Panels);
        ui.Binder.Hidden = false;
        ui.Settle();
        Assert.Single(ui.Binder.Panels);
    }

    [Fact]
    public void AModelChangeShowsWithoutRaisingAnEvent()
    {
        slider.SetValueWithoutNotify(7f);
        selector.SetValueWithoutNotify(1);
        // Idle frames give the binder the chance to write the new values back as if the user had
        // set them, which would show up as events.
        ui.Settle(5);
        Assert.Equal(7f, slider.value);
        Assert.Equal(1, selector.value);
        Assert.Empty(events);
    }
}
