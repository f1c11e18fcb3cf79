using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes;

namespace Scanstage.Desktop;

public static class Program
{
    public const int UsageExitCode = 2;

    /// <summary>Exit code of a run that could not write what it was asked to (a report, a cloud file, a recording).</summary>
    public const int FailureExitCode = 1;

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

        InputScript? script = null;
        if (options.InputScript is string scriptPath)
        {
            script = LoadScript(scriptPath, out string? scriptError);
            if (script is null)
            {
                Console.Error.WriteLine(scriptError);
                return UsageExitCode;
            }
        }

        Scanstage.Sensors.SensorProfile? sensorProfile = null;
        if (options.Sensor is string sensorName)
        {
            sensorProfile = SensorOption.Resolve(sensorName, out string? sensorError);
            if (sensorProfile is null)
            {
                Console.Error.WriteLine(sensorError);
                return UsageExitCode;
            }
        }

        var document = new CloudDocument();
        if (options.Open is string openPath)
        {
            try
            {
                document.Open(openPath);
            }
            catch (PointCloudException e)
            {
                Console.Error.WriteLine(e.Message);
                return UsageExitCode;
            }
        }

        var loop = new GameLoop(options.Seed);
        if (options.Threads is int threads) loop.BatchThreads = threads;
        loop.Log.AddSink(WriteToStandardError);
        SceneRegistry.RegisterAll(loop.Scenes, document);
        var session = new ScanSession(options, document);
        string start = options.Open is not null ? SceneRegistry.Viewer : options.Scene;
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

        Action<Scene>? onLoaded = null;
        if (sensorProfile is not null)
        {
            if (options.Probe || !SceneRegistry.HasSensor(start))
            {
                Console.Error.WriteLine($"--sensor: the scene '{start}' has no sensor to run it on; {SceneRegistry.Street} has one.");
                return UsageExitCode;
            }
            // Every scene loaded afterwards that has sensors runs them on the profile too, before
            // the session sees them.
            onLoaded += scene => SensorOption.Apply(scene, sensorProfile);
        }
        if (session.Start() is string recordError)
        {
            Console.Error.WriteLine(recordError);
            return FailureExitCode;
        }
        // The session sets up every scene first: its export, and the recorder after the scene's own components.
        onLoaded += session.Attach;
        if (options.Stress) onLoaded += AddStress;
        if (options.StressCloud > 0)
            onLoaded += scene => scene.CreateObject("Stress Cloud").AddComponent<StressCloud>().pointCount = options.StressCloud;
        if (options.Headless) return HeadlessApp.Run(options, loop, start, onLoaded, script, session);
        return new DesktopApp(options, loop, script, session).Run(start, onLoaded);
    }

    /// <summary>Reads and checks the whole script before anything runs; the error names the file and line.</summary>
    private static InputScript? LoadScript(string path, out string? error)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Cannot read the input script '{path}': {ex.Message}";
            return null;
        }
        var script = InputScript.Parse(path, lines, out error);
        if (script is null) error = $"Bad input script line: {error}";
        return script;
    }

    private static void AddStress(Scene scene) => scene.CreateObject("Stress Load").AddComponent<StressLoad>();

    private static void WriteToStandardError(LogLine line)
    {
        // The headset-era components' markers stay in the F2 log, not in a desktop user's terminal.
        if (line.Level == LogLevel.Debug) return;
        string level = line.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        Console.Error.WriteLine($"[{line.Time,8:0.00}] {level}: {line.Text}");
    }
}
