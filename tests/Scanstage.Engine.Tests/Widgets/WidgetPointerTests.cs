/*
 * Checks how pointer input reaches widgets that overlap, drag or open a list. The fixture builds
 * one 800 by 600 canvas with two overlapping toggles, a label, a slider and a selector, then feeds
 * the pointer one hand-made frame at a time. State carries over between frames, so a press must be
 * followed by its release before another control is tried.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Engine.Tests.Widgets;

public class WidgetPointerTests
{
    private sealed class Fixture
    {
        public readonly Scene Scene;
        public readonly WidgetPointer Pointer = new();
        public Toggle Under = null!, Over = null!;
        public Slider Slider = null!;
        public Selector Selector = null!;

        public Fixture()
        {
            var runner = new HeadlessRunner(width: 800, height: 600);
            Scene = runner.Load("w", s =>
            {
                var canvas = s.CreateObject("canvas");
                canvas.AddComponent<Canvas>().renderMode = CanvasMode.ScreenSpace;
                Under = Add<Toggle>(s, canvas, new Vector2(10, 10), new Vector2(100, 30));
                // Drawn later, so on top where the two overlap (x 60..110).
                Over = Add<Toggle>(s, canvas, new Vector2(60, 10), new Vector2(100, 30));
                // Covers the whole canvas and is added after the toggles, so a hit test that
                // counted labels would take their clicks.
                var label = Add<TextLabel>(s, canvas, new Vector2(0, 0), new Vector2(800, 600));
                label.text = "a hover label over everything";
                Slider = Add<Slider>(s, canvas, new Vector2(10, 100), new Vector2(200, 28));
                Slider.maxValue = 10f;
                Selector = Add<Selector>(s, canvas, new Vector2(10, 200), new Vector2(120, 24));
                Selector.options.AddRange(new[] { "one", "two", "three" });
            });
        }

        /// <summary>
        /// Positions and sizes are in pixels of the 800 by 600 screen, the size that Frame also
        /// passes on.
        /// </summary>
        private static T Add<T>(Scene s, SceneObject parent, Vector2 at, Vector2 size) where T : Widget, new()
        {
            var w = s.CreateObject(typeof(T).Name, parent).AddComponent<T>();
            w.anchoredPosition = at;
            w.size = size;
            return w;
        }

        /// <summary>
        /// The flags differ in time: pressed marks the frame in which the button goes down, down
        /// says it is held, and released marks the frame in which it comes up.
        /// </summary>
        public void Frame(float x, float y, bool pressed, bool down, bool released) =>
            Pointer.Update(Scene, x, y, pressed, down, released, 800, 600);

        /// <summary>
        /// Takes two frames at one spot, a press and then a release.
        /// </summary>
        public void Click(float x, float y)
        {
            Frame(x, y, true, true, false);
            Frame(x, y, false, false, true);
        }
    }

    [Fact]
    public void TheTopmostControlTakesTheClickAndABareLabelNeverDoes()
    {
        var f = new Fixture();
        // x = 80 lies in both toggles (10 to 110 and 60 to 160); x = 20, used next, lies in the
        // lower one alone.
        f.Click(80, 20);
        Assert.True(f.Over.IsOn);
        Assert.False(f.Under.IsOn);
        f.Click(20, 20);
        Assert.True(f.Under.IsOn);

        // Over the label alone the pointer stays the scene's.
        f.Frame(600, 500, false, false, false);
        Assert.False(f.Pointer.PointerOverUI);
        f.Frame(20, 20, false, false, false);
        Assert.True(f.Pointer.PointerOverUI);
    }

    [Fact]
    public void ASliderFollowsItsTrackAndASelectorOpensThenPicks()
    {
        var f = new Fixture();
        var track = WidgetPointer.SliderTrack(f.Slider, 800, 600);
        f.Frame(track.X, track.Y + 5, true, true, false);
        Assert.Equal(0f, f.Slider.value);
        // Held but not newly pressed, so the value moves as part of the drag: half the track of a
        // 0 to 10 slider is 5.
        f.Frame(track.X + track.Width / 2, track.Y + 5, false, true, false);
        Assert.Equal(5f, f.Slider.value, 3);
        // Dragged past the end, still held: clamps, and the pointer stays the UI's.
        f.Frame(790, 400, false, true, false);
        Assert.Equal(10f, f.Slider.value);
        Assert.True(f.Pointer.PointerOverUI);
        // Ends the drag, so that the selector clicks below start with no slider held.
        f.Frame(790, 400, false, false, true);

        var picked = new List<int>();
        f.Selector.onValueChanged.AddListener(picked.Add);
        // Opens the list; the selector covers x 10 to 130 and y 200 to 224.
        f.Click(20, 210);
        var list = WidgetPointer.OptionsRect(f.Selector, 800, 600);
        float row = WidgetPointer.OptionHeight(f.Selector, 800, 600);
        // Two and a half rows down is the middle of the third row, hence index 2.
        f.Click(list.X + 5, list.Y + row * 2.5f);
        Assert.Equal(new[] { 2 }, picked);
    }
}
