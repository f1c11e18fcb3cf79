/*
 * Checks that control characters come out as visible escapes, such as \x1B for the escape
 * character, while letters and emoji stay as they are.
 */
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Tests.Runtime;

public class QuotedTextTests
{
    [Theory]
    [InlineData("fly", "fly")]
    [InlineData("a\tb\nc\r", "a\\tb\\nc\\r")]
    [InlineData("\u001b[2J", "\\x1B[2J")]
    [InlineData("\u0000\u0007", "\\x00\\x07")]
    [InlineData("Straße 😀", "Straße 😀")]
    public void ControlCharactersAreEscapedAndTextIsKept(string text, string quoted) =>
        Assert.Equal(quoted, QuotedText.Of(text));

    [Fact]
    public void LongTextIsCutToAFewDozenCharacters()
    {
        string q = QuotedText.Of(new string('x', 10_000_000));
        // The ellipsis is added after DefaultMax characters, so a cut text is one longer than that
        // limit.
        Assert.Equal(new string('x', QuotedText.DefaultMax) + "…", q);
    }
}
