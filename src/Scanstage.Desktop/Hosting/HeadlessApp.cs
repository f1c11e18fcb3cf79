using Raylib_cs;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Runs the loop with no window at 1/60 s per frame, as fast as it goes. An input script drives
/// it as it would the window: the pointer aims through the <c>--size</c> screen, widgets take
/// clicks by their layout rectangles, the camera orbits, pans, zooms and flies as in the window,
/// and Ctrl+Q or Esc twice within a second end the run.
/// </summary>
internal static class HeadlessApp
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(Options options, GameLoop loop, string startScene, Action<Scene>? onLoaded, InputScript? script = null, ScanSession? session = null)
    {
        loop.Screen.Width = options.Width;
        loop.Screen.Height = options.Height;
        var widgets = new WidgetPointer();
        loop.Scenes.SceneUnloaded += _ => widgets.Reset();
        if (onLoaded is not null) loop.Scenes.SceneLoaded += onLoaded;
        loop.Scenes.LoadNow(startScene);
        if (session?.CheckTurns(loop.ActiveScene) is string turnsError)
        {
            loop.Log.Error(turnsError);
            return Program.UsageExitCode;
        }

        using var stop = StopSignal.Listen();
        var player = script is null ? null : new InputScriptPlayer(script);
        var host = player is null ? null : new ScriptedHost(loop, session);
        var stats = new RunStats();
        // A run that ends on its turns goes on until they are done.
        int frames = options.Frames ?? (options.Turns is null ? Options.DefaultHeadlessFrames : int.MaxValue);
        bool failed = false;
        // A run that ends on its turns has no known length: only the warm-up is left out of the figure.
        var allocation = new AllocationMeter(options.Frames is null && options.Turns is not null ? null : frames);
        string? lastFault = null;
        // Managed heap once warm (after the first thousand frames) and at the end, each after a
        // full collection, so a long run shows whether memory stays flat.
        int warmFrame = Math.Min(1000, frames - 1);
        long warmBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == warmFrame) warmBytes = GC.GetTotalMemory(forceFullCollection: true);
            long start = TickClock.Now;
            bool quit = false;
            allocation.BeginFrame();
            try
            {
                if (player is not null)
                {
                    host!.Input.Begin();
                    player.Apply(i, host.Input);
                    quit = host.Feed(widgets, i * (double)FrameSeconds);
                }
                loop.Tick(FrameSeconds);
            }
            catch (Exception ex)
            {
                // The loop guards components; this is a fault of the host's own, logged once.
                string fault = ex.GetType().FullName + ": " + ex.Message;
                if (fault != lastFault) loop.Log.Error($"{ex.GetType().Name} in the headless loop: {ex.Message}");
                lastFault = fault;
            }
            allocation.EndFrame(i);
            stats.AddFrame(TickClock.MillisecondsSince(start));
            if (quit) break;
            if (stop.Requested)
            {
                loop.Log.Warning($"{stop.Name}: the run ends after frame {i + 1}; the report and the recording are written as they stand.");
                break;
            }
            if (session is null) continue;
            session.Frame();
            if (session.Failure is not null)
            {
                failed = true;
                break;
            }
            if (session.TurnsDone(loop)) break;
        }
        if (session?.ExportAtExit(loop) is string exportError)
        {
            loop.Log.Error(exportError);
            failed = true;
        }
        if (session?.Finish() is string finishError)
        {
            loop.Log.Error(finishError);
            failed = true;
        }
        int code = failed ? Program.FailureExitCode : stop.ExitCode ?? 0;
        if (options.Stats is null) return code;
        var extra = new Dictionary<string, object>
        {
            ["headless"] = true,
            ["ui"] = new Dictionary<string, object> { ["input"] = player?.Replayed ?? 0 },
            ["camera"] = CameraStats.Of(loop),
            ["allocatedBytesPerFrame"] = allocation.PerFrame,
            ["managedBytes"] = new Dictionary<string, object>
            {
                ["warm"] = warmBytes,
                ["end"] = GC.GetTotalMemory(forceFullCollection: true),
                ["gen2Collections"] = GC.CollectionCount(2),
            },
        };
        session?.AddStats(extra);
        return StatsWriter.Write(options.Stats, stats.ToJson(loop, extra), loop.Log) ? code : Program.FailureExitCode;
    }

    /// <summary>What a scripted headless run keeps from frame to frame: the input, the keys, the camera, the quit gate.</summary>
    private sealed class ScriptedHost
    {
        private readonly GameLoop loop;
        private readonly KeyState keys = new(KeyTable.Keys);
        private readonly CameraDrive camera = new(new CameraController());
        private readonly QuitGate quitGate = new();
        private readonly Func<KeyboardKey, bool> isKeyDown, isKeyPressed;
        private readonly ScanSession? session;

        public ScriptedHost(GameLoop loop, ScanSession? session)
        {
            this.loop = loop;
            this.session = session;
            isKeyDown = k => RaylibInput.FromRaylib(k) is Key key && Input.IsKeyDown(key);
            isKeyPressed = k => RaylibInput.FromRaylib(k) is Key key && Input.IsKeyPressed(key);
        }

        public InputFrame Input { get; } = new();

        /// <summary>Widgets take the pointer first, then the keys and the camera, last the engine's input; true when the keys ask to quit.</summary>
        public bool Feed(WidgetPointer widgets, double now)
        {
            int w = loop.Screen.Width, h = loop.Screen.Height;
            var scene = loop.ActiveScene;
            bool overUI = false;
            if (scene is not null)
            {
                var p = Input.PointerPosition;
                widgets.Update(scene, p.X, p.Y, Input.IsPressed(PointerButton.Primary), Input.IsDown(PointerButton.Primary),
                    Input.IsReleased(PointerButton.Primary), w, h);
                overUI = widgets.PointerOverUI;
            }
            keys.Read(isKeyDown, isKeyPressed);
            if (keys.Pressed(KeyCommand.Quit)) return true;
            if (keys.Pressed(KeyCommand.ExportScan)) session?.ExportKey(loop);
            bool quit = false;
            if (keys.Pressed(KeyCommand.CloseOrQuit))
            {
                // A tool that has taken the pointer leaves its mode on this Esc, and a camera drag
                // ends; neither counts towards quitting.
                if (loop.Input.PointerOwner is not null) quitGate.Disarm();
                else if (camera.Dragging)
                {
                    camera.Cancel();
                    quitGate.Disarm();
                }
                else quit = quitGate.Escape(now);
            }
            camera.Update(scene, Input, keys, overUI, h, FrameSeconds);
            Input.FeedTo(loop.Input, h, overUI);
            return quit;
        }
    }
}
