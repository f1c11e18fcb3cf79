using System.Diagnostics;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hosting;

/// <summary>Runs the loop with no window at 1/60 s per frame, as fast as it goes.</summary>
internal static class HeadlessApp
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(Options options, GameLoop loop, string startScene, Action<Scene>? onLoaded)
    {
        loop.Screen.Width = options.Width;
        loop.Screen.Height = options.Height;
        if (onLoaded is not null) loop.Scenes.SceneLoaded += onLoaded;
        loop.Scenes.LoadNow(startScene);

        var stats = new RunStats();
        int frames = options.Frames ?? Options.DefaultHeadlessFrames;
        var clock = Stopwatch.StartNew();
        string? lastFault = null;
        for (int i = 0; i < frames; i++)
        {
            long start = clock.ElapsedTicks;
            try
            {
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
        }
        if (options.Stats is null) return 0;
        var extra = new Dictionary<string, object> { ["headless"] = true };
        return StatsWriter.Write(options.Stats, stats.ToJson(loop, extra), loop.Log) ? 0 : 1;
    }
}
