/*
 * Drives a WidgetLayer with made-up pointer frames over widgets in a headless scene, and checks
 * what toggles, sliders and selectors do and when the layer claims the pointer. Each test builds
 * its own Fixture, which loads a panel with three controls plus a label on a separate canvas, and
 * logs the controls' value changes in Events. Pointer positions are worked out from the widgets'
 * rectangles and go through Frame, which collects the scene's widgets before updating the layer.
 */
using System.Numerics;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;

namespace Scanstage.Desktop.Tests.Ui;

public class WidgetLayerTests
{
    /// <summary>
    /// Layout queries and layer updates must be given the same size, or a point computed from a
    /// widget's rectangle would miss it in Update.
    /// </summary>
    private const int W = 1280, H = 720;

    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public readonly WidgetLayer Layer = new();
        public Scene Scene = null!;
        public Toggle Toggle = null!;
        public Slider Slider = null!;
        public Selector Selector = null!;
        public TextLabel FreeLabel = null!;
        /// <summary>
        /// Listeners append here in call order. Tests compare the whole list, so a notification
        /// sent twice fails as surely as a missing one.
        /// </summary>
        public readonly List<string> Events = new();

        public Fixture()
        {
            Scene = Runner.Load("UI", s =>
            {
                var panel = ControlPanel.Create(s, "Panel", "Test", Anchor.TopLeft, new Vector2(10f, 10f), 300f);
                Toggle = panel.AddToggle("Flag", false, v => Events.Add("toggle " + v));
                Slider = panel.AddSlider("Amount", 0f, 10f, 5f, v => Events.Add("slider " + v));
                Selector = panel.AddSelector("Mode", new[] { "A", "B", "C" }, 0, v => Events.Add("selector " + v));
                // The label gets a canvas outside the panel, so hovering it tests the label alone
                // with no panel behind it.
                var free = s.CreateObject("Free Canvas");
                free.AddComponent<Canvas>();
                FreeLabel = s.CreateObject("Hover Label", free).AddComponent<TextLabel>();
                FreeLabel.anchoredPosition = new Vector2(600f, 400f);
                FreeLabel.text = "hover";
            });
        }

        public static Vector2 Centre(Widget w)
        {
            var r = w.GetScreenRect(W, H);
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }

        /// <summary>
        /// Pressed and released mark the single frame in which the button changes, while down is
        /// the held state. With the defaults the pointer only hovers. Collect runs first so that
        /// Update works on the widgets as the scene has them now.
        /// </summary>
        public void Frame(Vector2 p, bool pressed = false, bool down = false, bool released = false)
        {
            Layer.Collect(Scene);
            Layer.Update(Scene, new PointerFrame(p, pressed, down, released), W, H);
        }

        public void Click(Vector2 p)
        {
            Frame(p, pressed: true, down: true);
            Frame(p, released: true);
        }
    }

    [Fact]
    public void ClickingAToggleFlipsItOnRelease()
    {
        var f = new Fixture();
        var at = Fixture.Centre(f.Toggle);
        // Press and release are sent as separate frames so the value can be read in between: the
        // press alone must leave it false.
        f.Frame(at, pressed: true, down: true);
        Assert.False(f.Toggle.isOn);
        f.Frame(at, released: true);
        Assert.True(f.Toggle.isOn);
        Assert.Equal(new[] { "toggle True" }, f.Events);
    }

    [Fact]
    public void ReleasingOffTheTogglePressedDoesNothing()
    {
        var f = new Fixture();
        f.Frame(Fixture.Centre(f.Toggle), pressed: true, down: true);
        // The panel starts at x = 10 and is 300 wide, so x = 900 is well clear of the toggle.
        f.Frame(new Vector2(900f, 650f), released: true);
        Assert.False(f.Toggle.isOn);
    }

    [Fact]
    public void DraggingASliderFollowsThePointerAndClampsAtTheEnds()
    {
        var f = new Fixture();
        // Positions are fractions of the track, not of the whole widget. Over the range 0 to 10, a
        // quarter of the track gives 2.5, compared to three decimals.
        var track = WidgetLayer.SliderTrack(f.Slider, W, H);
        float y = track.Y + track.Height / 2f;
        f.Frame(new Vector2(track.X + track.Width * 0.25f, y), pressed: true, down: true);
        Assert.Equal(2.5f, f.Slider.value, 3);
        // The drag keeps going when the pointer leaves the widget.
        f.Frame(new Vector2(track.X + track.Width * 0.8f, y + 200f), down: true);
        Assert.Equal(8f, f.Slider.value, 3);
        // A point 500 pixels past the right end would map above 10, so this shows the clamp. The
        // pointer is off the track, yet the held drag must still claim it.
        f.Frame(new Vector2(track.Right + 500f, y), down: true);
        Assert.Equal(10f, f.Slider.value, 3);
        Assert.True(f.Layer.PointerOverUI);
        // The claim is checked only after a further frame with no button, not in the release frame
        // that ends the drag.
        f.Frame(new Vector2(1200f, 700f), released: true);
        f.Frame(new Vector2(1200f, 700f));
        Assert.False(f.Layer.PointerOverUI);
    }

    [Fact]
    public void ASelectorOpensItsListAndTakesTheOptionClicked()
    {
        var f = new Fixture();
        f.Click(Fixture.Centre(f.Selector));
        var list = WidgetLayer.OptionsRect(f.Selector, W, H);
        // Three equal rows fill the list, so the middle of the third lies at 2.5 / 3 = 5/6 of its
        // height.
        var third = new Vector2(list.X + 10f, list.Y + list.Height * 5f / 6f);
        f.Frame(third);
        Assert.True(f.Layer.PointerOverUI, "the open list claims the pointer");
        // An option is taken on the press: the value is checked with no release sent, unlike the
        // toggle, which waits for one.
        f.Frame(third, pressed: true, down: true);
        Assert.Equal(2, f.Selector.value);
        Assert.Equal(new[] { "selector 2" }, f.Events);
    }

    [Fact]
    public void AClickOutsideAnOpenListOnlyClosesIt()
    {
        var f = new Fixture();
        f.Click(Fixture.Centre(f.Selector));
        // The open list swallows this whole click, so neither control changes. The same click
        // repeated with the list closed does flip the toggle, which proves the point was a valid
        // hit.
        f.Click(Fixture.Centre(f.Toggle));
        Assert.Equal(0, f.Selector.value);
        Assert.False(f.Toggle.isOn);
        f.Click(Fixture.Centre(f.Toggle));
        Assert.True(f.Toggle.isOn);
    }

    [Fact]
    public void PanelsClaimThePointerButFreeLabelsDoNot()
    {
        var f = new Fixture();
        var panelRect = f.Toggle.ParentWidget!.GetScreenRect(W, H);
        // Three pixels inside the bottom right corner of the parent's rectangle, away from the
        // toggle's centre, so the panel itself has to claim the pointer.
        f.Frame(new Vector2(panelRect.Right - 3f, panelRect.Bottom - 3f));
        Assert.True(f.Layer.PointerOverUI);
        f.Frame(Fixture.Centre(f.FreeLabel));
        Assert.False(f.Layer.PointerOverUI);
    }

    [Fact]
    public void AClickOnTheUiNeverReachesThePointerOfTheScene()
    {
        var f = new Fixture();
        var input = f.Runner.Input;
        var at = Fixture.Centre(f.Toggle);
        f.Frame(at, pressed: true, down: true);
        input.SetButton(PointerButton.Primary, true);
        // The layer's claim has to be handed over before Step. The scene then reads the primary
        // button as neither newly pressed nor held, although it was set just above.
        input.SetPointerOverUI(f.Layer.PointerOverUI);
        f.Runner.Step();
        Assert.False(input.GetButtonDown());
        Assert.False(input.GetButton());
        Assert.True(input.IsPointerOverUI);
    }

    [Fact]
    public void InactiveAndDisabledWidgetsAreNeitherListedNorHit()
    {
        var f = new Fixture();
        // Two ways to take a widget out: deactivating its scene object and disabling the
        // component. The untouched selector shows that the list is not simply empty.
        f.Toggle.SceneObject.SetActive(false);
        f.Slider.Enabled = false;
        f.Layer.Collect(f.Scene);
        Assert.DoesNotContain(f.Toggle, f.Layer.ScreenWidgets);
        Assert.DoesNotContain(f.Slider, f.Layer.ScreenWidgets);
        Assert.Contains(f.Selector, f.Layer.ScreenWidgets);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheLayerGoesOn()
    {
        var f = new Fixture();
        f.Toggle.onValueChanged.AddListener(_ => throw new InvalidOperationException("boom"));
        f.Click(Fixture.Centre(f.Toggle));
        Assert.True(f.Toggle.isOn);
        // The count is read before the second click, because the listener throws on that change as
        // well.
        Assert.Equal(1, f.Runner.Loop.Log.ErrorCount);
        f.Click(Fixture.Centre(f.Toggle));
        Assert.False(f.Toggle.isOn);
    }
}
