using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The program's command line, run as a child process without a window.</summary>
public class HeadlessProgramTests
{
    [Theory]
    [InlineData("Selection")]
    [InlineData("Gimbal")]
    public void SixHundredHeadlessFramesLogNoErrors(string scene)
    {
        var r = AppProcess.Run("--headless", "--scene", scene, "--frames", "600", "--seed", "7", "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var doc = JsonDocument.Parse(r.StdOut);
        var root = doc.RootElement;
        Assert.True(root.GetProperty("errors").GetInt32() == 0, r.StdErr);
        Assert.Equal(scene, root.GetProperty("scene").GetString());
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        // 600 frames of 1/60 s are ten seconds: 500 fixed steps of 0.02 s.
        Assert.InRange(root.GetProperty("fixedSteps").GetInt32(), 499, 501);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--size", "100")]
    [InlineData("--seed")]
    public void BadArgumentsPrintUsageAndExitWithTwo(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.StdErr);
    }

    [Fact]
    public void UnknownSceneListsTheRegisteredOnes()
    {
        var r = AppProcess.Run("--headless", "--scene", "Nowhere");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Selection", r.StdErr);
        Assert.Contains("Gimbal", r.StdErr);
        Assert.DoesNotContain("Probe", r.StdErr);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = AppProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--scene", "--frames", "--screenshot", "--headless", "--seed", "--size", "--stats" })
            Assert.Contains(flag, r.StdOut);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithoutADisplayTheWindowRefusesCleanly(string? display)
    {
        var r = AppProcess.RunWithEnvironment(
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--probe", "--frames", "1");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("--headless", r.StdErr);
    }
}
