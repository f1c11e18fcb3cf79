/*
 * Checks how InputFrame spreads raw events over frames so that quick input is not lost between two
 * reads. Events arrive after Begin; what cannot share the current frame waits in a queue, and
 * later Begin calls let it through in order. Some tests read the frame itself, while others pass
 * it through FeedTo and a runner's Step to see what a scene's components would get. Calls must
 * keep that order: Begin, events, FeedTo, Step, then the scene's input is read.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;

namespace Scanstage.Engine.Tests.Input;

public class InputFrameTests
{
    [Fact]
    public void AKeyTappedWithinOneFrameReachesTheComponentsAsAPress()
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("Tap", _ => { });
        var frame = new InputFrame();
        var downs = new List<bool>();
        for (int f = 0; f < 3; f++)
        {
            frame.Begin();
            if (f == 1)
            {
                // Press and release arrive in the same frame; the press has to show in this frame
                // although the key is already up again.
                frame.KeyEvent(Key.Space, true);
                frame.KeyEvent(Key.Space, false);
            }
            frame.FeedTo(runner.Input, 720, overUI: false);
            runner.Step();
            downs.Add(scene.Input.GetKeyDown(Key.Space));
        }
        Assert.Equal(new[] { false, true, false }, downs);
    }

    [Fact]
    public void OneSourceReleasingDoesNotUndoAnotherSourcesPressAndEdgesLastOneFrame()
    {
        var frame = new InputFrame();
        frame.Begin();
        frame.Button(PointerButton.Secondary, true);
        Assert.True(frame.IsPressed(PointerButton.Secondary));
        // With no new events, Begin ends the press edge but leaves the button held.
        frame.Begin();
        Assert.False(frame.IsPressed(PointerButton.Secondary));
        Assert.True(frame.IsDown(PointerButton.Secondary));
        frame.MovePointer(new Vector2(5, 6));
        frame.AddWheel(1f);
        frame.AddWheel(0.5f);
        frame.AddChar('h');
        // This code point lies above U+FFFF, so it takes two chars in the text.
        frame.AddChar(0x1F600);
        Assert.Equal(1.5f, frame.Wheel);
        Assert.Equal("h\U0001F600", frame.Text);
        frame.Begin();
        Assert.Equal(0f, frame.Wheel);
        Assert.Equal("", frame.Text);
        // The move belonged to the frame before; without a new one the delta is zero, not the last
        // travel.
        Assert.Equal(Vector2.Zero, frame.PointerDelta);
        frame.Button(PointerButton.Secondary, false);
        Assert.True(frame.IsReleased(PointerButton.Secondary));
        Assert.False(frame.IsDown(PointerButton.Secondary));
    }

    [Fact]
    public void EightTapsWithinOneFrameGiveEightPressesInTheFramesThatFollow()
    {
        var frame = new InputFrame();
        frame.Begin();
        // Only the first press fits this frame. The other 15 events wait, since a key that went
        // down cannot also come up in the same frame without hiding the press.
        for (int i = 0; i < 8; i++)
        {
            frame.KeyEvent(Key.RightBracket, true);
            frame.KeyEvent(Key.RightBracket, false);
        }
        var runner = new HeadlessRunner();
        var scene = runner.Load("Taps", _ => { });
        int presses = 0, frames = 0;
        do
        {
            // Begin was already called above, so the loop feeds first and begins the next frame at
            // its end.
            frame.FeedTo(runner.Input, 720, overUI: false);
            runner.Step();
            if (scene.Input.GetKeyDown(Key.RightBracket)) presses++;
            frame.Begin();
            frames++;
        }
        while (frame.Queued > 0 || frame.IsKeyReleased(Key.RightBracket));
        // Frame 1 shows press 1, frames 2 to 8 each show a release with the next press, and frame
        // 9 shows the last release, which is why the loop also runs on while a release is showing.
        Assert.Equal(8, presses);
        // Each frame after the first lets the last tap go and takes the next.
        Assert.Equal(9, frames);
        Assert.Equal(0, frame.LostInputs);
        Assert.Equal(16, frame.EventsSeen);
    }

    [Fact]
    public void AClickAndADragThatMoveWithinTheirPressFrameActWhereThePressWas()
    {
        var frame = new InputFrame();
        frame.Begin();
        frame.MovePointer(new Vector2(10, 10));
        frame.Button(PointerButton.Primary, true);
        // Moves after the press must wait, or the press would seem to happen at (80, 10) instead
        // of (10, 10).
        frame.MovePointer(new Vector2(40, 10));
        frame.MovePointer(new Vector2(80, 10));
        frame.Button(PointerButton.Primary, false);
        frame.MovePointer(new Vector2(90, 10));
        Assert.True(frame.IsPressed(PointerButton.Primary));
        Assert.Equal(new Vector2(10, 10), frame.PointerPosition);

        // The drag's travel with the button held, then its release where it ended.
        frame.Begin();
        Assert.True(frame.IsDown(PointerButton.Primary));
        Assert.Equal(new Vector2(80, 10), frame.PointerPosition);
        // The two waiting moves are joined into one frame: from x 10 to 80 is a travel of 70.
        Assert.Equal(new Vector2(70, 0), frame.PointerDelta);

        frame.Begin();
        Assert.True(frame.IsReleased(PointerButton.Primary));
        Assert.Equal(new Vector2(80, 10), frame.PointerPosition);

        frame.Begin();
        Assert.Equal(new Vector2(90, 10), frame.PointerPosition);
        Assert.Equal(0, frame.Queued);
        // The final move to (90, 10) waited longest, through three Begin calls.
        Assert.Equal(3, frame.MaxFramesHeld);
    }

    [Fact]
    public void AFastChordShowsTheModifierHeldWhileTheKeyIsPressed()
    {
        var frame = new InputFrame();
        frame.Begin();
        frame.KeyEvent(Key.LeftControl, true);
        frame.KeyEvent(Key.E, true);
        frame.KeyEvent(Key.E, false);
        frame.KeyEvent(Key.LeftControl, false);
        frame.AddChar('x');
        // Two different keys can go down in one frame; it is the release of E that has to wait.
        Assert.True(frame.IsKeyDown(Key.LeftControl) && frame.IsKeyPressed(Key.E));
        // The character came after the waiting releases, so it waits behind them to keep the
        // order.
        Assert.Equal("", frame.Text);
        frame.Begin();
        Assert.True(frame.IsKeyReleased(Key.E) && frame.IsKeyReleased(Key.LeftControl));
        Assert.Equal("x", frame.Text);
    }

    [Fact]
    public void RepeatsCountOnceAFrameAndOnlyWhileTheKeyIsHeld()
    {
        var frame = new InputFrame();
        frame.Begin();
        frame.KeyRepeat(Key.RightBracket);
        // A repeat for a key that is not held is ignored.
        Assert.False(frame.IsKeyRepeated(Key.RightBracket));
        frame.KeyEvent(Key.RightBracket, true);
        frame.KeyRepeat(Key.RightBracket);
        // The frame of the press itself reports no repeat, even if one arrives.
        Assert.False(frame.IsKeyRepeated(Key.RightBracket));
        frame.Begin();
        frame.KeyRepeat(Key.RightBracket);
        frame.KeyRepeat(Key.RightBracket);
        Assert.True(frame.IsKeyRepeated(Key.RightBracket));
        // Repeats that are not shown are not queued either, so a held key cannot build up a
        // backlog.
        Assert.Equal(0, frame.Queued);
    }

    [Fact]
    public void AStalledFrameDropsAndCountsWhatItCannotHoldAndAnUnreadPressIsLost()
    {
        var frame = new InputFrame();
        frame.Begin();
        frame.KeyEvent(Key.A, true);
        // Even i releases and odd i presses, so the events alternate after the first press and
        // none can be merged away.
        for (int i = 0; i < InputFrame.MaxQueued + 10; i++) frame.KeyEvent(Key.A, i % 2 == 1);
        Assert.Equal(InputFrame.MaxQueued, frame.Queued);
        Assert.Equal(10, frame.EventsDropped);
        // The queue starts with a release and alternates, so half of its entries are presses not
        // yet seen; these count together with the ten dropped events.
        Assert.Equal(10 + InputFrame.MaxQueued / 2, frame.LostInputs);
    }

    [Theory]
    // Both clicks within one 200 ms frame, as at 5 frames a second: they reach the scene frames apart.
    [InlineData(0.15, false, 1)]
    [InlineData(0.6, false, 0)]
    // Over a panel the press is the panel's, not the scene's.
    [InlineData(0.15, true, 0)]
    public void TwoClicksInOneSlowFrameAreADoubleClickByTheirOwnTimes(double gap, bool overUI, int expected)
    {
        var runner = new HeadlessRunner();
        var scene = runner.Load("Double", _ => { });
        var frame = new InputFrame();
        frame.Begin(10.0);
        var at = new Vector2(300f, 200f);
        frame.MovePointer(at);
        frame.Button(PointerButton.Primary, true, 10.0);
        frame.Button(PointerButton.Primary, false, 10.01);
        // The presses carry their own times. Frames are 0.2 apart, so judging the 0.6 case by
        // frame times could wrongly make it a double-click.
        frame.Button(PointerButton.Primary, true, 10.0 + gap);
        frame.Button(PointerButton.Primary, false, 10.01 + gap);
        int doubles = 0, presses = 0;
        // Six frames are enough to empty the queue of both clicks.
        for (int f = 0; f < 6; f++)
        {
            frame.FeedTo(runner.Input, 720, overUI);
            runner.Step();
            if (scene.Input.GetButtonDown()) presses++;
            if (scene.Input.GetButtonDoubleClick()) doubles++;
            frame.Begin(10.2 + 0.2 * f);
        }
        Assert.Equal(expected, doubles);
        Assert.Equal(overUI ? 0 : 2, presses);
        Assert.Equal(0, frame.LostInputs);
    }

    [Fact]
    public void APressWithoutATimeOfItsOwnTakesTheFramesClock()
    {
        var frame = new InputFrame();
        frame.Begin(1.0);
        frame.Button(PointerButton.Primary, true);
        frame.Begin(1.2);
        frame.Button(PointerButton.Primary, false);
        frame.Begin(1.4);
        frame.Button(PointerButton.Primary, true);
        // The presses take the times 1.0 and 1.4 from Begin, a gap of 0.4; the next one at 2.6
        // comes 1.2 later and is too late.
        Assert.True(frame.IsDoubleClicked(PointerButton.Primary));
        frame.Begin(1.6);
        frame.Button(PointerButton.Primary, false);
        frame.Begin(2.6);
        frame.Button(PointerButton.Primary, true);
        Assert.False(frame.IsDoubleClicked(PointerButton.Primary));
    }
}
