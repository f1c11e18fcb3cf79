/*
 * Pins how a command line becomes an options object through Options.Parse, and how a typed scene
 * name is matched through SceneNames.Resolve. Parse reports a bad argument through its out error,
 * which stays null on success, so the tests read that string instead of catching exceptions. The
 * tests share no state and start no engine, as each hands over its own argument array.
 */
using Scanstage.Desktop.Cli;

namespace Scanstage.Desktop.Tests.Cli;

public class OptionsTests
{
    [Fact]
    public void EveryOptionIsReadInBothSpellings()
    {
        // Mixes "--name value" with "--name=value". "-3" and "-" start with a dash yet must be
        // taken as values, so a leading dash alone cannot mark an option.
        var o = Options.Parse(new[] { "--scene", "Selection", "--frames=12", "--seed", "-3", "--size", "800x600", "--stats=-", "--screenshot", "a.png" }, out var error);
        Assert.Null(error);
        Assert.Equal(("Selection", 12, -3, 800, 600, "-", "a.png"), (o.Scene, o.Frames, o.Seed, o.Width, o.Height, o.Stats, o.Screenshot));
        Assert.False(o.Headless);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("8", 8)]
    [InlineData("64", 64)]
    public void ThreadsAndSensorAreReadAndLeftToTheEngineWhenAbsent(string threads, int expected)
    {
        var o = Options.Parse(new[] { "--threads", threads, "--sensor=OS1-128" }, out var error);
        Assert.Null(error);
        Assert.Equal((expected, "OS1-128"), (o.Threads, o.Sensor));
        // An absent option must come back as null, not as a number or name picked by the parser,
        // so the caller can tell it was not given.
        var none = Options.Parse(Array.Empty<string>(), out _);
        Assert.Equal((null, null), (none.Threads, none.Sensor));
    }

    [Fact]
    public void DefaultsAreTheGimbalSceneInA1280By720Window()
    {
        var o = Options.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.Equal(("Gimbal", 1280, 720), (o.Scene, o.Width, o.Height));
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// With the accepted cases, these fix the edges: 1 and 64 threads pass while 0 and 65 fail, and
    /// --open goes with the Viewer scene but not with Street.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "1.5")]
    [InlineData("--frames")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "800by600")]
    [InlineData("--size", "x600")]
    [InlineData("--seed", "many")]
    [InlineData("--scene", "")]
    [InlineData("--stats")]
    [InlineData("stray")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--probe", "--scene", "Gimbal")]
    [InlineData("--sensor")]
    [InlineData("--sensor", " ")]
    [InlineData("--scenario")]
    [InlineData("--scenario-dump", "")]
    [InlineData("--threads", "0")]
    [InlineData("--threads", "65")]
    [InlineData("--threads", "-2")]
    [InlineData("--threads", "four")]
    [InlineData("--threads")]
    [InlineData("--screenshot", "x.bmp")]
    [InlineData("--open", "a.pcd", "--scene", "Street")]
    public void BadArgumentsAreReportedNotThrown(params string[] args)
    {
        // Called outside any exception assertion, so a throw from the parser fails the case by
        // itself.
        Options.Parse(args, out var error);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("--open", "a.pcd", "--scene", "Viewer")]
    [InlineData("--open", "a.pcd", "--scene", "viewer")]
    [InlineData("--screenshot", "x.jpg")]
    [InlineData("--screenshot", "x.JPEG")]
    [InlineData("--screenshot", "x")]
    public void AcceptedCombinations(params string[] args)
    {
        Options.Parse(args, out var error);
        Assert.Null(error);
    }

    [Fact]
    public void AnOffendingValueIsQuotedShortAndEscaped()
    {
        // The value is 5004 characters long and holds an escape code that clears a terminal. The
        // message must stay within 200 characters and must not carry the raw escape character.
        Options.Parse(new[] { "--frames", new string('9', 5000) + "\u001b[2J" }, out var error);
        Assert.NotNull(error);
        Assert.InRange(error.Length, 1, 200);
        Assert.DoesNotContain('\u001b', error);
    }

    /// <summary>
    /// The result is the spelling in the list, not the one typed; null means no match, and
    /// "Streets" shows that a longer name containing a listed one does not count.
    /// </summary>
    [Theory]
    [InlineData("street", "Street")]
    [InlineData("VIEWER", "Viewer")]
    [InlineData("Gimbal", "Gimbal")]
    [InlineData("Streets", null)]
    public void SceneNamesMatchWhateverTheCase(string given, string? found) =>
        Assert.Equal(found, SceneNames.Resolve(new[] { "Selection", "Gimbal", "Street", "Viewer" }, given));
}
