using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes;

namespace Scanstage.Desktop;

public static class Program
{
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(Options.Usage);
            return UsageExitCode;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(Options.Usage);
            return 0;
        }

        var loop = new GameLoop(options.Seed);
        loop.Log.AddSink(WriteToStandardError);
        SceneRegistry.RegisterAll(loop.Scenes);
        string start = options.Scene;
        if (options.Probe)
        {
            loop.Scenes.Register(ProbeScene.Name, ProbeScene.Build);
            start = ProbeScene.Name;
        }
        else if (!loop.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"Unknown scene '{start}'. Registered scenes: {string.Join(", ", loop.Scenes.Names)}.");
            return UsageExitCode;
        }

        Action<Scene>? onLoaded = options.Stress ? AddStress : null;
        if (options.Headless) return HeadlessApp.Run(options, loop, start, onLoaded);
        return new DesktopApp(options, loop).Run(start, onLoaded);
    }

    private static void AddStress(Scene scene) => scene.CreateObject("Stress Load").AddComponent<StressLoad>();

    private static void WriteToStandardError(LogLine line)
    {
        string level = line.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        Console.Error.WriteLine($"[{line.Time,8:0.00}] {level}: {line.Text}");
    }
}
