/*
 * Checks the key table as data and then through KeyState, which turns raw key readings into
 * commands. The table must cover each command, bind no key combination twice and agree with the
 * keys that scene components declare for themselves. The KeyState tests pass in small functions in
 * place of a keyboard, so each Read call stands for one frame with a chosen set of keys.
 */
using Raylib_cs;
using Scanstage.Cameras;
using Scanstage.Desktop.Hosting;
using Scanstage.Desktop.Hud;
using Scanstage.Masks;
using Scanstage.PointClouds.Display;
using Scanstage.Tools.Measure;

namespace Scanstage.Desktop.Tests.Hud;

public class KeyTableTests
{
    [Fact]
    public void EveryCommandHasAKeyAndNoKeyIsBoundTwice()
    {
        // Flattens the rows to one entry per key, carrying the row's Ctrl and Shift flags along,
        // so that combinations can be compared across rows.
        var keys = KeyTable.Keys.SelectMany(b => b.Keys.Select(k => (k.Key, k.Command, b.WithCtrl, b.WithShift))).ToList();
        Assert.All(Enum.GetValues<KeyCommand>(), c => Assert.Contains(keys, k => k.Command == c));
        // A key may have a plain meaning and others with Ctrl, Shift or both, never two of any.
        Assert.Equal(keys.Count, keys.Select(k => (k.Key, k.WithCtrl, k.WithShift)).Distinct().Count());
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
        // The first function says which keys are down, the second which went down in this frame.
        // Held follows the first and Pressed needs the second.
        state.Read(k => k == key, k => k == key);
        Assert.True(state.Held(command));
        Assert.True(state.Pressed(command));
        // One key must give one command and no other, so a second row that also answers to it
        // fails here.
        Assert.Single(Enum.GetValues<KeyCommand>(), c => state.Held(c));

        // The key is still down but not newly so, as on the second frame of a long press: Held
        // stays and Pressed goes.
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
        // The right Ctrl key is used here, while the chord test below uses the left one, so both
        // are covered.
        state.Read(k => k is KeyboardKey.Q or KeyboardKey.RightControl, k => k == KeyboardKey.Q);
        Assert.True(state.Pressed(KeyCommand.Quit));
    }

    [Theory]
    [InlineData(KeyboardKey.E, nameof(KeyCommand.ExportScan), nameof(KeyCommand.FlyUp))]
    [InlineData(KeyboardKey.Q, nameof(KeyCommand.Quit), nameof(KeyCommand.FlyDown))]
    public void ACtrlChordDoesNotAlsoGiveThePlainKey(KeyboardKey key, string chordName, string plainName)
    {
        var chord = Enum.Parse<KeyCommand>(chordName);
        var plain = Enum.Parse<KeyCommand>(plainName);
        var state = new KeyState(KeyTable.Keys);
        // Held over many frames, as a user holds Ctrl+E: the plain command never comes.
        for (int frame = 0; frame < 3; frame++)
        {
            // The key is down in all three frames but newly down only in frame 0, so the chord
            // fires once while the plain command stays off throughout.
            state.Read(k => k is KeyboardKey.LeftControl || k == key, k => frame == 0 && k == key);
            Assert.Equal(frame == 0, state.Pressed(chord));
            Assert.False(state.Held(plain));
        }
        // Shift and Ctrl's own row still read while Ctrl is down.
        state.Read(k => k is KeyboardKey.LeftControl or KeyboardKey.LeftShift, _ => false);
        Assert.True(state.Held(KeyCommand.FlyFaster));
        Assert.True(state.Held(KeyCommand.Scene));
        // Ctrl let go, the key alone is its plain self again.
        state.Read(k => k == key, _ => false);
        // Held comes back with no new press reported, so letting go of Ctrl is enough and the key
        // need not be struck again.
        Assert.True(state.Held(plain));
    }

    [Fact]
    public void TheKeysComponentsDeclareAreInTheTableAsTheyDeclareThem()
    {
        foreach (var use in MeasureTool.KeyUses.Concat(CloudLook.KeyUses).Concat(ChaseCamera.KeyUses).Concat(PlaneAndSphereMask.KeyUses))
        {
            // Single fails both when the declared row is missing and when two rows share its input
            // text.
            var row = Assert.Single(KeyTable.Keys, b => b.Input == use.Input);
            Assert.Equal(use.Action, row.Action);
            // The keys are compared in order, after mapping to Raylib, so a row listing the same
            // keys in another order fails too.
            Assert.Equal(use.Keys.Select(RaylibInput.ToRaylib), row.Keys.Select(k => k.Key));
            // Keys read by the components themselves carry the Scene command, not one of the
            // table's own actions.
            Assert.All(row.Keys, k => Assert.Equal(KeyCommand.Scene, k.Command));
        }
        Assert.Contains(KeyTable.Keys, b => b.Input == "M" && b.Keys[0].Key == KeyboardKey.M);
    }

    [Fact]
    public void OpposedKeysCancelOnTheirAxis()
    {
        var state = new KeyState(KeyTable.Keys);
        state.Read(k => k is KeyboardKey.W or KeyboardKey.S or KeyboardKey.E, _ => false);
        // W and S are both down, so 1 - 1 gives 0. E without Q gives 1, and neither D nor A gives
        // 0.
        Assert.Equal(0f, state.Axis(KeyCommand.FlyForward, KeyCommand.FlyBack));
        Assert.Equal(1f, state.Axis(KeyCommand.FlyUp, KeyCommand.FlyDown));
        Assert.Equal(0f, state.Axis(KeyCommand.FlyRight, KeyCommand.FlyLeft));
    }
}
