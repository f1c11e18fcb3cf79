using System.Diagnostics;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Runs the loop with no window at 1/60 s per frame, as fast as it goes. An input script drives
/// it as it would the window: the pointer aims through the <c>--size</c> screen, widgets take
/// clicks by their layout rectangles, and Ctrl+Q or Esc twice within a second end the run.
/// </summary>
internal static class HeadlessApp
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(Options options, GameLoop loop, string startScene, Action<Scene>? onLoaded, InputScript? script = null)
    {
        loop.Screen.Width = options.Width;
        loop.Screen.Height = options.Height;
        var widgets = new WidgetPointer();
        loop.Scenes.SceneUnloaded += _ => widgets.Reset();
        if (onLoaded is not null) loop.Scenes.SceneLoaded += onLoaded;
        loop.Scenes.LoadNow(startScene);

        var player = script is null ? null : new InputScriptPlayer(script);
        var input = new InputFrame();
        var quitGate = new QuitGate();
        var stats = new RunStats();
        int frames = options.Frames ?? Options.DefaultHeadlessFrames;
        var clock = Stopwatch.StartNew();
        string? lastFault = null;
        for (int i = 0; i < frames; i++)
        {
            long start = clock.ElapsedTicks;
            bool quit = false;
            try
            {
                if (player is not null)
                {
                    input.Begin();
                    player.Apply(i, input);
                    quit = Feed(loop, input, widgets, quitGate, i * (double)FrameSeconds);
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
            stats.AddFrame((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
            if (quit) break;
        }
        if (options.Stats is null) return 0;
        var extra = new Dictionary<string, object>
        {
            ["headless"] = true,
            ["ui"] = new Dictionary<string, object> { ["input"] = player?.Replayed ?? 0 },
        };
        return StatsWriter.Write(options.Stats, stats.ToJson(loop, extra), loop.Log) ? 0 : 1;
    }

    /// <summary>Widgets take the pointer first, then the engine's input; true when the keys ask to quit.</summary>
    private static bool Feed(GameLoop loop, InputFrame input, WidgetPointer widgets, QuitGate quitGate, double now)
    {
        int w = loop.Screen.Width, h = loop.Screen.Height;
        var scene = loop.ActiveScene;
        bool overUI = false;
        if (scene is not null)
        {
            var p = input.PointerPosition;
            widgets.Update(scene, p.X, p.Y, input.IsPressed(PointerButton.Primary), input.IsDown(PointerButton.Primary),
                input.IsReleased(PointerButton.Primary), w, h);
            overUI = widgets.PointerOverUI;
        }
        input.FeedTo(loop.Input, h, overUI);
        bool ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        if (ctrl && input.IsKeyPressed(Key.Q)) return true;
        if (!input.IsKeyPressed(Key.Escape)) return false;
        // A tool that has taken the pointer leaves its mode on this Esc; it does not count towards quitting.
        if (loop.Input.PointerOwner is not null)
        {
            quitGate.Disarm();
            return false;
        }
        return quitGate.Escape(now);
    }
}
