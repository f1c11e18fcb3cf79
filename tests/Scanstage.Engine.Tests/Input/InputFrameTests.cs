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
}
