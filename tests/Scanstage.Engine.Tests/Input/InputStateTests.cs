/*
 * Checks InputState on its own, without a runner. Setters record what the devices report, and
 * BeginFrame turns that into the held state and the one-frame edges that the getters return, so
 * each check follows a BeginFrame.
 */
using Scanstage.Engine.Input;

namespace Scanstage.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void PressAndReleaseAreSeenForOneFrameEach()
    {
        var input = new InputState();
        input.SetButton(PointerButton.Primary, true);
        input.BeginFrame();
        Assert.True(input.GetButtonDown());
        Assert.True(input.GetButton());
        // A second BeginFrame without a change ends the edge while the button stays held.
        input.BeginFrame();
        Assert.False(input.GetButtonDown());
        Assert.True(input.GetButton());
        input.SetButton(PointerButton.Primary, false);
        input.BeginFrame();
        Assert.True(input.GetButtonUp());
        input.BeginFrame();
        Assert.False(input.GetButtonUp());
    }

    [Fact]
    public void PressOverUIIsNotSeenButAHeldButtonStillReleases()
    {
        var input = new InputState();
        input.SetPointerOverUI(true);
        input.SetButton(PointerButton.Primary, true);
        input.BeginFrame();
        // A press that starts over the UI is hidden completely, the held state included.
        Assert.False(input.GetButton());
        Assert.True(input.IsPointerOverUI);

        // A drag that started in the scene and crosses a panel still ends in the scene.
        var other = new InputState();
        other.SetButton(PointerButton.Primary, true);
        other.BeginFrame();
        // The press was taken before the pointer reached the UI, so hold and release must still
        // get through.
        other.SetPointerOverUI(true);
        other.BeginFrame();
        Assert.True(other.GetButton());
        other.SetButton(PointerButton.Primary, false);
        other.BeginFrame();
        Assert.True(other.GetButtonUp());
    }

    [Fact]
    public void KeysHeldAndPressed()
    {
        var input = new InputState();
        input.SetKey(Key.LeftControl, true);
        input.BeginFrame();
        Assert.True(input.GetKey(Key.LeftControl));
        Assert.True(input.GetKeyDown(Key.LeftControl));
        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.LeftControl));
        Assert.True(input.GetKey(Key.LeftControl));
    }
}
