/*
 * Drives a FrameDriver with scripted key presses and no window, then checks where the camera ended
 * up, what the host was told and whether the driver asked to quit. Run builds the options, loop,
 * session, host and parsed script, steps the frames and hands back the driver, loop and host for
 * the asserts. Each call to Run starts from fresh objects, so two runs can be compared without one
 * disturbing the other.
 */
using System.Numerics;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Hosting;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Viewing;

namespace Scanstage.Desktop.Tests.Hosting;

/// <summary>The frame both hosts run, driven by a script through a host that adds nothing but an overlay to close.</summary>
public class FrameDriverTests
{
    private sealed class OverlayHost : IFrameHost
    {
        public int OverlaysOpen;
        public readonly List<CommandOutcome> Shown = new();

        public bool HasDevices => false;
        public void ReadDevices(InputFrame input) { }
        public bool UpdateWidgets(Scene? scene, InputFrame input, float dt, int width, int height) => false;
        public void RunCommands(KeyState keys, Scene? scene, double wallSeconds) { }

        /// <summary>
        /// The answer tells the driver whether the Esc press was used up: true only if an overlay
        /// was there to close. With none left it returns false, and the press goes on to count
        /// towards quitting.
        /// </summary>
        public bool CloseOverlay()
        {
            if (OverlaysOpen == 0) return false;
            OverlaysOpen--;
            return true;
        }

        public void Show(CommandOutcome outcome, double wallSeconds) => Shown.Add(outcome);
    }

    private static (FrameDriver Driver, GameLoop Loop, OverlayHost Host) Run(int frames, int overlays, params string[] script)
    {
        var options = Options.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], out string? error);
        Assert.Null(error);
        var loop = new GameLoop(1);
        loop.Screen.Width = 1280;
        loop.Screen.Height = 720;
        // A camera and nothing to scan: the export has nothing to save and says so.
        loop.Scenes.Register("empty", s => s.CreateObject("Main Camera").AddComponent<Camera>());
        var session = new ScanSession(options, new CloudDocument());
        // Attach has to be subscribed before LoadNow, or the session would miss the load of the
        // only scene in the run.
        loop.Scenes.SceneLoaded += session.Attach;
        loop.Scenes.LoadNow("empty");
        var host = new OverlayHost { OverlaysOpen = overlays };
        var parsed = InputScript.Parse("test", script, out error);
        Assert.Null(error);
        var driver = new FrameDriver(options, loop, host, parsed, session);
        // The flag is checked between frames, so the frame that asks to quit still runs through
        // EndFrame.
        for (int i = 0; i < frames && !driver.QuitRequested; i++)
        {
            driver.BeginFrame();
            driver.Update(HeadlessApp.FrameSeconds, i * (double)HeadlessApp.FrameSeconds);
            driver.EndFrame();
        }
        return (driver, loop, host);
    }

    private static Vector3 CameraPosition(GameLoop loop) => loop.ActiveScene!.MainCamera!.Transform.Position;

    [Theory]
    [InlineData("E")]
    [InlineData("Q")]
    public void HoldingACtrlChordExportsOrQuitsWithoutFlying(string key)
    {
        // A run without input gives the resting position. The second run proves that the key alone
        // does move the camera; without it, the equality for the chord below could pass on a dead
        // key.
        var still = CameraPosition(Run(60, 0).Loop);
        var flown = Run(60, 0, "12 down " + key, "40 up " + key);
        Assert.NotEqual(still, CameraPosition(flown.Loop));

        // Ctrl goes down two frames before the key and comes up one frame after it, so the key is
        // at no time read without Ctrl.
        var chord = Run(60, 0, "10 down Left Ctrl", "12 down " + key, "40 up " + key, "41 up Left Ctrl");
        Assert.Equal(still, CameraPosition(chord.Loop));
        if (key == "Q")
        {
            Assert.True(chord.Driver.QuitRequested);
            return;
        }
        // The export's outcome comes back to the host to show, once.
        var outcome = Assert.Single(chord.Host.Shown);
        Assert.True(outcome.Failed);
        Assert.StartsWith("Nothing exported", outcome.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void EscClosesTheHostsOverlaysBeforeItCountsTowardsQuitting()
    {
        // Two overlays take the first two Esc presses; the next two, within a second, quit.
        var (driver, _, host) = Run(120, 2, "5 key Esc", "10 key Esc", "15 key Esc");
        Assert.Equal(0, host.OverlaysOpen);
        Assert.False(driver.QuitRequested);

        var quitting = Run(120, 2, "5 key Esc", "10 key Esc", "15 key Esc", "20 key Esc");
        Assert.True(quitting.Driver.QuitRequested);
        // The fourth press is on frame 20. Counting from frame 0, that frame is the 21st and the
        // last to run.
        Assert.Equal(21, quitting.Driver.Frame);
    }
}
