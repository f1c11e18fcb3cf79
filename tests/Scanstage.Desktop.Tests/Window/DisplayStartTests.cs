using System.Text;
using System.Text.Json;
using Scanstage.Desktop.Hosting;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// The window comes up whatever the display server does between the program's display check and
/// the window layer's own connection, and a window layer that still fails to start ends the run
/// with the no-window exit code rather than a crash.
/// </summary>
public sealed class DisplayStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-displaystart-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [OwnDisplayFact]
    public void AServerThatEndsWithItsLastClientStillGetsTheWindow()
    {
        // The program's display check is the server's first client. Were it to leave before the
        // window layer connects, the server would end (as one resetting refuses connections) and
        // raylib would go on into a crash on a context that was never made.
        using var display = VirtualDisplay.Start(640, 480, endsWithLastClient: true);
        var output = new StringBuilder();
        string stats = Path.Combine(dir, "stats.json");
        using var app = display.StartProgram(AppProcess.DllPath, dir, ["--frames", "3", "--stats", stats], output);
        bool ended = app.WaitForExit(Waiting.ForRun);
        if (!ended) ChildProcesses.End(app);
        app.WaitForExit();
        lock (output) Assert.True(ended && app.ExitCode == 0, $"exit {(ended ? app.ExitCode : "none")}: {output}");
        using var report = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(3, report.RootElement.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("SYSTEM: Failed to initialize Platform", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :77", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void TheWindowLayersFailureToStartIsKnownByItsOwnLine(string line, bool failure) =>
        Assert.Equal(failure, RaylibLog.IsPlatformFailure(line));

    [Fact]
    public void TheReasonGivenIsTheWindowLayersOwnDescription() =>
        Assert.Equal("X11: Failed to open display :77", RaylibLog.PlatformErrorDetail("GLFW: Error: 65550 Description: X11: Failed to open display :77"));
}
