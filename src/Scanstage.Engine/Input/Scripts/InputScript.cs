/*
 * Turns the lines of an input script into a list of events ordered by frame, then by line. Parse
 * hands each line to TryParseLine, which cuts the comment, reads the frame number and the verb,
 * and leaves the arguments to that verb's case and the small readers below it. Errors come back as
 * text through out parameters: the first one ends Parse, which puts the source name and line
 * number in front. The events are only described here; applying them to a frame is up to whoever
 * walks the finished list.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Input.Scripts;

/// <summary>
/// Input to replay, one event per line: <c>FRAME VERB ARGS</c>, <c>#</c> starts a comment.
/// Verbs: <c>move X Y</c> (pixels from the top left), <c>press BUTTON</c>, <c>release BUTTON</c>
/// (left, right, middle), <c>click BUTTON X Y</c> (move and press at FRAME, release at
/// FRAME + 1), <c>key NAME</c> (press and release within FRAME), <c>down NAME</c>, <c>up NAME</c>,
/// <c>wheel DY</c>, <c>text "…"</c> (with \" and \\ inside). Events keep file order within a frame.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputScriptEvent> events;

    /// <summary>
    /// Private, so a script comes only from Parse, which has sorted the list by then.
    /// </summary>
    private InputScript(List<InputScriptEvent> events) => this.events = events;

    /// <summary>The events in replay order: by frame, then by line.</summary>
    public IReadOnlyList<InputScriptEvent> Events => events;

    /// <summary>
    /// Reads a whole script. On the first bad line returns null with the error as
    /// "SOURCE:LINE: what is wrong".
    /// </summary>
    public static InputScript? Parse(string sourceName, IEnumerable<string> lines, out string? error)
    {
        var list = new List<InputScriptEvent>();
        int number = 0;
        foreach (var raw in lines)
        {
            // Counts blank and comment lines too, so the number matches what an editor shows,
            // starting at 1.
            number++;
            if (!TryParseLine(raw, number, out var e, out string? what))
            {
                error = string.Create(CultureInfo.InvariantCulture, $"{sourceName}:{number}: {what}");
                return null;
            }
            // Null here means a blank or comment line, which succeeds without an event.
            if (e is InputScriptEvent ev) list.Add(ev);
        }
        error = null;
        // Sorted in place (a script of a million lines is held once): each line gives at most one
        // event, so the line number keeps the events of one frame in the order they were written.
        list.Sort(static (a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        // A growing list keeps spare room; the script gains no more events, so that room is given
        // back.
        list.TrimExcess();
        return new InputScript(list);
    }

    /// <summary>Reads one line; a blank or comment line gives no event and no error.</summary>
    public static bool TryParseLine(string raw, int lineNumber, out InputScriptEvent? result, out string? error)
    {
        result = null;
        error = null;
        // The comment goes first, so a line holding only a comment trims to nothing and counts as
        // blank.
        string line = StripComment(raw).Trim();
        if (line.Length == 0) return true;

        int sp = IndexOfBlank(line);
        // For "10 move 5 7" this gives "10", and the rest becomes "move 5 7"; with no blank at all
        // the whole line is the frame number and the missing verb is reported below.
        string frameText = sp < 0 ? line : line[..sp];
        string rest = sp < 0 ? "" : line[sp..].TrimStart();
        // NumberStyles.None takes digits only, so "-1", "+1" and "1.5" fail, as does a number too
        // large for a long; a frame is therefore never negative.
        if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            error = $"'{QuotedText.Of(frameText)}' is not a frame number (a whole number from 0)";
            return false;
        }
        if (rest.Length == 0)
        {
            error = "a verb is missing after the frame number (move, press, release, click, key, down, up, wheel, text)";
            return false;
        }
        sp = IndexOfBlank(rest);
        string verbText = sp < 0 ? rest : rest[..sp];
        string args = sp < 0 ? "" : rest[sp..].Trim();
        // The split parts serve the verbs with separate arguments. Key names and quoted text read
        // args whole, since "Left Ctrl" holds a blank and a text must keep its runs of blanks.
        string[] parts = args.Length == 0 ? Array.Empty<string>() : args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        switch (verbText.ToLowerInvariant())
        {
            case "move":
                if (!TwoNumbers(parts, 0, "move X Y", out var at, out error)) return false;
                result = new InputScriptEvent(lineNumber, frame, InputScriptVerb.Move, Position: at);
                return true;
            case "press" or "release":
            {
                if (parts.Length != 1) { error = $"{verbText.ToLowerInvariant()} needs one button (left, right or middle)"; return false; }
                if (!TryButton(parts[0], out var b, out error)) return false;
                var verb = verbText.Equals("press", StringComparison.OrdinalIgnoreCase) ? InputScriptVerb.Press : InputScriptVerb.Release;
                result = new InputScriptEvent(lineNumber, frame, verb, Button: b);
                return true;
            }
            case "click":
            {
                if (parts.Length != 3) { error = "click needs a button and a position: click BUTTON X Y"; return false; }
                if (!TryButton(parts[0], out var b, out error)) return false;
                if (!TwoNumbers(parts, 1, "click BUTTON X Y", out var p, out error)) return false;
                // A click stays a single event that carries both button and position; the release
                // one frame later is not added to the list as an event of its own.
                result = new InputScriptEvent(lineNumber, frame, InputScriptVerb.Click, Button: b, Position: p);
                return true;
            }
            case "key" or "down" or "up":
            {
                if (args.Length == 0) { error = $"{verbText.ToLowerInvariant()} needs a key name, as the F1 help writes it (Esc, F12, W, Left Ctrl, ...)"; return false; }
                if (!KeyNames.TryParse(args, out var k)) { error = $"'{QuotedText.Of(args)}' is not a key name (Esc, F1, F12, W, Space, Tab, Left Ctrl, Shift, ...)"; return false; }
                var verb = verbText.ToLowerInvariant() switch { "key" => InputScriptVerb.Key, "down" => InputScriptVerb.Down, _ => InputScriptVerb.Up };
                result = new InputScriptEvent(lineNumber, frame, verb, Key: k);
                return true;
            }
            case "wheel":
            {
                if (parts.Length != 1 || !TryNumber(parts[0], out float dy))
                { error = "wheel needs one number: wheel DY"; return false; }
                result = new InputScriptEvent(lineNumber, frame, InputScriptVerb.Wheel, Amount: dy);
                return true;
            }
            case "text":
            {
                // A text of just two quotes passes and gives an event with no characters.
                if (!TryQuoted(args, out string text, out error)) return false;
                result = new InputScriptEvent(lineNumber, frame, InputScriptVerb.Text, Text: text);
                return true;
            }
            default:
                error = $"'{QuotedText.Of(verbText)}' is not a verb (move, press, release, click, key, down, up, wheel, text)";
                return false;
        }
    }

    private static int IndexOfBlank(string s)
    {
        for (int i = 0; i < s.Length; i++) if (s[i] is ' ' or '\t') return i;
        return -1;
    }

    /// <summary>Cuts a '#' comment, but not a '#' inside a quoted text.</summary>
    private static string StripComment(string raw)
    {
        bool quoted = false;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            // Skips the character after a backslash, so an escaped quote does not end the text: in
            // "a\"#b" the '#' is still inside. Outside quotes a backslash is an ordinary
            // character.
            if (quoted && c == '\\') { i++; continue; }
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted) return raw[..i];
        }
        return raw;
    }

    private static bool TryButton(string text, out PointerButton button, out string? error)
    {
        error = null;
        switch (text.ToLowerInvariant())
        {
            case "left": button = PointerButton.Primary; return true;
            case "right": button = PointerButton.Secondary; return true;
            case "middle": button = PointerButton.Middle; return true;
            default:
                button = default;
                error = $"'{QuotedText.Of(text)}' is not a button (left, right or middle)";
                return false;
        }
    }

    /// <summary>
    /// Reads with a decimal point whatever the machine's culture, and accepts a sign and an
    /// exponent ("1e2" is 100). NaN and infinity parse as floats, so the finite check has to turn
    /// them away.
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// The two numbers must be the last parts: move passes from = 0 and needs exactly 2 parts,
    /// click passes 1 and needs 3. Anything extra is an error rather than ignored.
    /// </summary>
    private static bool TwoNumbers(string[] parts, int from, string form, out Vector2 value, out string? error)
    {
        value = default;
        error = null;
        if (parts.Length != from + 2 || !TryNumber(parts[from], out float x) || !TryNumber(parts[from + 1], out float y))
        {
            error = $"needs two numbers: {form}";
            return false;
        }
        value = new Vector2(x, y);
        return true;
    }

    private static bool TryQuoted(string args, out string text, out string? error)
    {
        text = "";
        error = null;
        // The length check keeps a single quote character from serving as both the opening and the
        // closing one.
        if (args.Length < 2 || args[0] != '"' || args[^1] != '"')
        {
            error = "text needs its characters in double quotes: text \"...\"";
            return false;
        }
        var sb = new StringBuilder();
        for (int i = 1; i < args.Length - 1; i++)
        {
            char c = args[i];
            if (c == '\\')
            {
                // The last character is the closing quote and cannot be escaped: in "a\" the
                // backslash is at index 2 of 4 characters, 2 + 1 reaches the quote at 3, and the
                // text is refused.
                if (i + 1 >= args.Length - 1) { error = "text ends in a lone backslash"; return false; }
                // Advancing i here uses up the escaped character, so an escaped quote never
                // reaches the stray quote check below.
                char n = args[++i];
                if (n is '"' or '\\') sb.Append(n);
                else { error = $"text has an unknown escape '\\{QuotedText.Of(n.ToString())}' (only \\\" and \\\\)"; return false; }
            }
            else if (c == '"') { error = "text has a stray quote inside; write it as \\\""; return false; }
            else sb.Append(c);
        }
        text = sb.ToString();
        return true;
    }
}
