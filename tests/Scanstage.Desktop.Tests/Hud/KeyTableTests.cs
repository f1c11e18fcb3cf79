using Raylib_cs;
using Scanstage.Desktop.Hud;

namespace Scanstage.Desktop.Tests.Hud;

public class KeyTableTests
{
    [Fact]
    public void EveryCommandHasAKeyAndNoKeyIsBoundTwice()
    {
        var keys = KeyTable.Keys.SelectMany(b => b.Keys.Select(k => (k.Key, k.Command, b.WithCtrl))).ToList();
        Assert.All(Enum.GetValues<KeyCommand>(), c => Assert.Contains(keys, k => k.Command == c));
        // A key may have a plain meaning and another with Ctrl, never two of either.
        Assert.Equal(keys.Count, keys.Select(k => (k.Key, k.WithCtrl)).Distinct().Count());
        Assert.All(KeyTable.Keys, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.Input));
            Assert.False(string.IsNullOrWhiteSpace(b.Action));
            Assert.NotEmpty(b.Keys);
        });
    }

    [Theory]
    [InlineData(KeyboardKey.F1, nameof(KeyCommand.ToggleHelp))]
    [InlineData(KeyboardKey.Escape, nameof(KeyCommand.CloseOrQuit))]
    [InlineData(KeyboardKey.RightShift, nameof(KeyCommand.FlyFaster))]
    [InlineData(KeyboardKey.S, nameof(KeyCommand.FlyBack))]
    public void AKeyGivesTheCommandItsRowNames(KeyboardKey key, string commandName)
    {
        var command = Enum.Parse<KeyCommand>(commandName);
        var state = new KeyState(KeyTable.Keys);
        state.Read(k => k == key, k => k == key);
        Assert.True(state.Held(command));
        Assert.True(state.Pressed(command));
        Assert.Single(Enum.GetValues<KeyCommand>(), c => state.Held(c));

        state.Read(k => k == key, _ => false);
        Assert.True(state.Held(command));
        Assert.False(state.Pressed(command));
    }

    [Fact]
    public void CtrlQQuitsAndQAloneOnlyFliesDown()
    {
        var state = new KeyState(KeyTable.Keys);
        state.Read(k => k == KeyboardKey.Q, k => k == KeyboardKey.Q);
        Assert.False(state.Pressed(KeyCommand.Quit));
        Assert.True(state.Held(KeyCommand.FlyDown));
        state.Read(k => k is KeyboardKey.Q or KeyboardKey.RightControl, k => k == KeyboardKey.Q);
        Assert.True(state.Pressed(KeyCommand.Quit));
    }

    [Fact]
    public void OpposedKeysCancelOnTheirAxis()
    {
        var state = new KeyState(KeyTable.Keys);
        state.Read(k => k is KeyboardKey.W or KeyboardKey.S or KeyboardKey.E, _ => false);
        Assert.Equal(0f, state.Axis(KeyCommand.FlyForward, KeyCommand.FlyBack));
        Assert.Equal(1f, state.Axis(KeyCommand.FlyUp, KeyCommand.FlyDown));
        Assert.Equal(0f, state.Axis(KeyCommand.FlyRight, KeyCommand.FlyLeft));
    }
}
