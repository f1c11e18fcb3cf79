using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// The frame driver with no window, at 1/60 s per frame, as fast as it goes. An input script
/// drives it as it would the window: the pointer aims through the <c>--size</c> screen, widgets
/// take clicks by their layout rectangles, the camera orbits, pans, zooms and flies as in the
/// window, and Ctrl+Q or Esc twice within a second end the run.
/// </summary>
internal sealed class HeadlessApp : IFrameHost
{
    public const float FrameSeconds = 1f / 60f;

    private readonly WidgetPointer widgets = new();

    public static int Run(Options options, GameLoop loop, string startScene, Action<Scene>? onLoaded, InputScript? script = null, ScanSession? session = null)
    {
        loop.Screen.Width = options.Width;
        loop.Screen.Height = options.Height;
        var host = new HeadlessApp();
        loop.Scenes.SceneUnloaded += _ => host.widgets.Reset();
        if (onLoaded is not null) loop.Scenes.SceneLoaded += onLoaded;
        loop.Scenes.LoadNow(startScene);
        if (session?.CheckTurns(loop.ActiveScene) is string turnsError)
        {
            loop.Log.Error(turnsError);
            return ExitCodes.Usage;
        }

        using var stop = StopSignal.Listen();
        var driver = new FrameDriver(options, loop, host, script, session);
        int frames = driver.PlannedFrames;
        // Managed heap once warm (after the first thousand frames) and at the end, each after a
        // full collection, so a long run shows whether memory stays flat.
        int warmFrame = Math.Min(1000, frames - 1);
        long warmBytes = 0;
        for (int i = 0; i < frames && !driver.QuitRequested && !stop.Requested; i++)
        {
            if (i == warmFrame) warmBytes = GC.GetTotalMemory(forceFullCollection: true);
            driver.BeginFrame();
            driver.Update(FrameSeconds, i * (double)FrameSeconds);
            driver.EndFrame();
        }
        if (stop.Requested) loop.Log.Warning($"{stop.Name}: the run ends after frame {driver.Frame}; the report and the recording are written as they stand.");
        int code = driver.Finish(new Dictionary<string, object>
        {
            ["managedBytes"] = new Dictionary<string, object>
            {
                ["warm"] = warmBytes,
                ["end"] = GC.GetTotalMemory(forceFullCollection: true),
                ["gen2Collections"] = GC.CollectionCount(2),
            },
        });
        // Asked to stop, a run that wrote everything exits as the signal says.
        return code == ExitCodes.Success && stop.ExitCode is int signalled ? signalled : code;
    }

    // No devices: a scripted run's input comes from its script alone.
    bool IFrameHost.HasDevices => false;

    void IFrameHost.ReadDevices(InputFrame input)
    {
    }

    bool IFrameHost.UpdateWidgets(Scene? scene, InputFrame input, float dt, int width, int height)
    {
        if (scene is null) return false;
        var p = input.PointerPosition;
        widgets.Update(scene, p.X, p.Y, input.IsPressed(PointerButton.Primary), input.IsDown(PointerButton.Primary),
            input.IsReleased(PointerButton.Primary), width, height);
        return widgets.PointerOverUI;
    }

    // Help, log, panels and screenshots are the window's.
    void IFrameHost.RunCommands(KeyState keys, Scene? scene, double wallSeconds)
    {
    }

    bool IFrameHost.CloseOverlay() => false;

    // The log has said it already.
    void IFrameHost.Show(CommandOutcome outcome, double wallSeconds)
    {
    }
}
