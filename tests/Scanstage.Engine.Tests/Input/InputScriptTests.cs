/*
 * Checks the text format of input scripts and their replay. TryParseLine reads one line into an
 * event or an error, Parse reads a whole script and orders its events, and InputScriptPlayer
 * applies those due at a given frame to an InputFrame. The replay test calls Begin before Apply in
 * each frame, so that edges from the frame before have ended when new events come in.
 */
using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;

namespace Scanstage.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Each row holds a script line, its verb, and the text that GoodLinesReadAsWritten builds from
    /// the parsed event. Names are matched without regard to case or extra blanks, and a plain Ctrl
    /// or Shift means the left key.
    /// </summary>
    public static TheoryData<string, InputScriptVerb, string> GoodLines => new()
    {
        { "0 move 10 20", InputScriptVerb.Move, "pos 10,20" },
        { "  7\tmove 1.5 -2   # trailing comment", InputScriptVerb.Move, "pos 1.5,-2" },
        { "3 press left", InputScriptVerb.Press, "button Primary" },
        { "3 RELEASE Right", InputScriptVerb.Release, "button Secondary" },
        { "12 click middle 640 360", InputScriptVerb.Click, "button Middle pos 640,360" },
        { "5 key F12", InputScriptVerb.Key, "key F12" },
        { "5 key esc", InputScriptVerb.Key, "key Escape" },
        { "5 down Left Ctrl", InputScriptVerb.Down, "key LeftControl" },
        { "6 up   left   ctrl", InputScriptVerb.Up, "key LeftControl" },
        { "6 down Shift", InputScriptVerb.Down, "key LeftShift" },
        { "9 wheel -1.25", InputScriptVerb.Wheel, "amount -1.25" },
        { "9 text \"a # not a comment\"", InputScriptVerb.Text, "text a # not a comment" },
        { "9 text \"say \\\"hi\\\" \\\\o/\"", InputScriptVerb.Text, "text say \"hi\" \\o/" },
        { "9 text \"\"", InputScriptVerb.Text, "text " },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodLinesReadAsWritten(string line, InputScriptVerb verb, string expected)
    {
        // The parser's error is passed as the assertion message, so a failing row says why it was
        // refused.
        Assert.True(InputScript.TryParseLine(line, 1, out var e, out var error), error);
        var ev = e!.Value;
        Assert.Equal(verb, ev.Verb);
        // Shows only the fields that the verb uses. Fractions are written with the invariant
        // culture, or 1.5 would read 1,5 on some machines and fail.
        string shown = verb switch
        {
            InputScriptVerb.Move => $"pos {ev.Position.X.ToString(System.Globalization.CultureInfo.InvariantCulture)},{ev.Position.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            InputScriptVerb.Press or InputScriptVerb.Release => $"button {ev.Button}",
            InputScriptVerb.Click => $"button {ev.Button} pos {ev.Position.X},{ev.Position.Y}",
            InputScriptVerb.Key or InputScriptVerb.Down or InputScriptVerb.Up => $"key {ev.Key}",
            InputScriptVerb.Wheel => $"amount {ev.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            _ => $"text {ev.Text}",
        };
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// A null in the second column marks a line that is accepted but holds no event; otherwise it
    /// is a part of the expected error.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("   # only a comment", null)]
    [InlineData("x move 1 2", "not a frame number")]
    [InlineData("-1 move 1 2", "not a frame number")]
    [InlineData("4", "verb is missing")]
    [InlineData("4 jump", "'jump' is not a verb")]
    [InlineData("4 move 1", "needs two numbers")]
    [InlineData("4 move 1 y", "needs two numbers")]
    [InlineData("4 move 1 NaN", "needs two numbers")]
    [InlineData("4 press", "needs one button")]
    [InlineData("4 press thumb", "'thumb' is not a button")]
    [InlineData("4 click left 1", "click needs a button and a position")]
    [InlineData("4 key", "needs a key name")]
    [InlineData("4 key Hyper", "'Hyper' is not a key name")]
    [InlineData("4 wheel", "wheel needs one number")]
    [InlineData("4 text hello", "double quotes")]
    [InlineData("4 text \"a\"b\"", "stray quote")]
    [InlineData("4 text \"a\\n\"", "unknown escape")]
    public void BadLinesSayWhatIsWrong(string line, string? wrong)
    {
        bool ok = InputScript.TryParseLine(line, 1, out var e, out var error);
        if (wrong is null)
        {
            Assert.True(ok);
            // Blank and comment lines succeed with a null event, so callers must check for null
            // even after success.
            Assert.Null(e);
            return;
        }
        Assert.False(ok);
        Assert.Contains(wrong, error);
    }

    [Fact]
    public void AScriptErrorNamesTheFileAndLineAndEventsReplayInFrameThenFileOrder()
    {
        Assert.Null(InputScript.Parse("demo.txt", new[] { "# header", "0 move 1 2", "1 fly" }, out var error));
        Assert.StartsWith("demo.txt:3: ", error);

        var script = InputScript.Parse("demo.txt", new[] { "5 key A", "2 move 1 1", "5 key B", "2 move 2 2" }, out error)!;
        Assert.Null(error);
        Assert.Equal(new[] { 2, 4, 1, 3 }, script.Events.Select(e => e.Line));
    }

    [Fact]
    public void AClickPressesAtItsFrameAndReleasesAtTheNextAndATapIsDownForOneFrame()
    {
        var script = InputScript.Parse("s", new[] { "1 click left 30 40", "1 key F12" }, out _)!;
        var player = new InputScriptPlayer(script);
        var frame = new InputFrame();
        var seen = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            frame.Begin();
            player.Apply(f, frame);
            // Writes button state, a slash, then key state, with P for pressed, D for down and R
            // for released; "PD/PD" means both went down in this frame.
            seen.Add($"{(frame.IsPressed(PointerButton.Primary) ? "P" : "")}{(frame.IsDown(PointerButton.Primary) ? "D" : "")}{(frame.IsReleased(PointerButton.Primary) ? "R" : "")}"
                + $"/{(frame.IsKeyPressed(Key.F12) ? "P" : "")}{(frame.IsKeyDown(Key.F12) ? "D" : "")}{(frame.IsKeyReleased(Key.F12) ? "R" : "")}");
        }
        // Frame 2 has no script line of its own; both releases there come from the click and the
        // tap of frame 1.
        Assert.Equal(new[] { "/", "PD/PD", "R/R", "/" }, seen);
        Assert.Equal(new Vector2(30, 40), frame.PointerPosition);
        // Counts the two script events, not the four presses and releases they turn into.
        Assert.Equal(2, player.Replayed);
        Assert.True(player.Finished);
    }
}
