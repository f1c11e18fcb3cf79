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
        frame.Begin();
        Assert.False(frame.IsPressed(PointerButton.Secondary));
        Assert.True(frame.IsDown(PointerButton.Secondary));
        frame.MovePointer(new Vector2(5, 6));
        frame.AddWheel(1f);
        frame.AddWheel(0.5f);
        frame.AddChar('h');
        frame.AddChar(0x1F600);
        Assert.Equal(1.5f, frame.Wheel);
        Assert.Equal("h\U0001F600", frame.Text);
        frame.Begin();
        Assert.Equal(0f, frame.Wheel);
        Assert.Equal("", frame.Text);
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
            frame.FeedTo(runner.Input, 720, overUI: false);
            runner.Step();
            if (scene.Input.GetKeyDown(Key.RightBracket)) presses++;
            frame.Begin();
            frames++;
        }
        while (frame.Queued > 0 || frame.IsKeyReleased(Key.RightBracket));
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
        Assert.Equal(new Vector2(70, 0), frame.PointerDelta);

        frame.Begin();
        Assert.True(frame.IsReleased(PointerButton.Primary));
        Assert.Equal(new Vector2(80, 10), frame.PointerPosition);

        frame.Begin();
        Assert.Equal(new Vector2(90, 10), frame.PointerPosition);
        Assert.Equal(0, frame.Queued);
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
        Assert.True(frame.IsKeyDown(Key.LeftControl) && frame.IsKeyPressed(Key.E));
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
        Assert.False(frame.IsKeyRepeated(Key.RightBracket));
        frame.KeyEvent(Key.RightBracket, true);
        frame.KeyRepeat(Key.RightBracket);
        Assert.False(frame.IsKeyRepeated(Key.RightBracket));
        frame.Begin();
        frame.KeyRepeat(Key.RightBracket);
        frame.KeyRepeat(Key.RightBracket);
        Assert.True(frame.IsKeyRepeated(Key.RightBracket));
        Assert.Equal(0, frame.Queued);
    }

    [Fact]
    public void AStalledFrameDropsAndCountsWhatItCannotHoldAndAnUnreadPressIsLost()
    {
        var frame = new InputFrame();
        frame.Begin();
        frame.KeyEvent(Key.A, true);
        for (int i = 0; i < InputFrame.MaxQueued + 10; i++) frame.KeyEvent(Key.A, i % 2 == 1);
        Assert.Equal(InputFrame.MaxQueued, frame.Queued);
        Assert.Equal(10, frame.EventsDropped);
        Assert.Equal(10 + InputFrame.MaxQueued / 2, frame.LostInputs);
    }
}
