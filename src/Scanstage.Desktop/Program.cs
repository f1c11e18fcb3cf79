/*
 * Turns the command line into one run of the program and returns its exit code. Help and merge
 * finish early; otherwise the script, sensor profile, point cloud and world inputs are loaded and
 * checked before a game loop is built and its scenes registered. One cloud document and one world
 * document are shared by the scene registry and the recording session. Work to do on each loaded
 * scene collects in a single delegate whose order matters, and the finished loop goes to the
 * headless runner or the desktop app.
 */
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Files;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes;

namespace Scanstage.Desktop;

public static class Program
{
    /// <summary>
    /// Input the user can correct returns the usage code, a session that cannot start returns the
    /// failure code, and the scenario, merge and runner steps supply their own codes.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (error is not null)
        {
            Terminal.Error($"{error} (see --help)");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            // A throwaway loop is filled only to collect the scene names, so the help text lists
            // what the registry really registers.
            var names = new GameLoop(0).Scenes;
            SceneRegistry.RegisterAll(names);
            Terminal.Out(Options.HelpText(names.Names));
            return 0;
        }
        if (options.MergeOutput is string mergeOutput)
            return Merge(mergeOutput, options.MergeInputs);
        // The check yields null for a usable target. Doing it here makes a bad export path fail
        // before any input is loaded.
        if (options.Export is string exportPath && AtomicFile.CheckTarget(exportPath) is string exportError)
        {
            Terminal.Error($"--export: {exportError}");
            return ExitCodes.Usage;
        }

        InputScript? script = null;
        if (options.InputScript is string scriptPath)
        {
            script = LoadScript(scriptPath, out string? scriptError);
            if (script is null)
            {
                Terminal.Error(scriptError ?? "Bad input script.");
                return ExitCodes.Usage;
            }
        }

        Scanstage.Sensors.SensorProfile? sensorProfile = null;
        if (options.Sensor is string sensorName)
        {
            sensorProfile = SensorOption.Resolve(sensorName, out string? sensorError);
            if (sensorProfile is null)
            {
                Terminal.Error(sensorError ?? "--sensor: bad profile.");
                return ExitCodes.Usage;
            }
        }

        // The settings store is built on this document's recent list, so the document must exist
        // first, and the store is attached before a cloud is opened.
        var document = new CloudDocument();
        var settings = UserSettings.Attach(new Scanstage.Settings.SettingsStore(document.Recent));
        if (options.Open is string openPath)
        {
            try
            {
                document.Open(openPath);
            }
            catch (PointCloudException e)
            {
                Terminal.Error(e.Message);
                return ExitCodes.Usage;
            }
        }

        var world = new Scanstage.Worlds.WorldDocument();
        // The three inputs are independent and may be combined; a world file exception from any of
        // them ends the run with the usage code.
        try
        {
            if (options.World is string worldPath) world.Open(worldPath);
            if (options.SensorPose is string pose && Scanstage.Worlds.SensorPlacement.TryParse(pose, out var placed, out _)) world.SensorPose = placed;
            if (options.Trajectory is string trajectoryPath) world.Trajectory = Scanstage.Worlds.TumTrajectory.Read(trajectoryPath);
        }
        catch (Scanstage.Worlds.WorldFileException e)
        {
            Terminal.Error(e.Message);
            return ExitCodes.Usage;
        }

        var loop = new GameLoop(options.Seed) { CameraBookmarks = settings.Store.Bookmarks };
        if (options.Threads is int threads) loop.BatchThreads = threads;
        // Added before the scenes are registered, so whatever registration logs also reaches the
        // terminal.
        loop.Log.AddSink(WriteToStandardError);
        settings.LogTo(loop.Log);
        SceneRegistry.RegisterAll(loop.Scenes, document, world: world);
        // An opened cloud wins over world inputs, and those win over the named scene. Given both a
        // cloud and a world, the run starts in the viewer, while the world is still loaded and
        // passed to the registry.
        string start = options.Open is not null ? SceneRegistry.Viewer
            : options.World is not null || options.SensorPose is not null || options.Trajectory is not null ? SceneRegistry.World
            : options.Scene;
        // The probe scene overrides the choice above and is registered under its own name, so it
        // skips the name lookup.
        if (options.Probe)
        {
            loop.Scenes.Register(ProbeScene.Name, ProbeScene.Build);
            start = ProbeScene.Name;
        }
        else if (SceneNames.Resolve(loop.Scenes.Names, start) is string registered)
        {
            // From here on the registered name is used, not what the user typed, because later
            // steps compare it for equality with the registry's constants.
            start = registered;
        }
        else
        {
            Terminal.Error($"Unknown scene '{QuotedText.Of(start)}'. Registered scenes: {string.Join(", ", loop.Scenes.Names)}.");
            return ExitCodes.Usage;
        }

        // The street is the same world whenever it loads: this run's seed (1 unless given) and scenario.
        var street = ScenarioOption.Resolve(options, start, out string? scenarioError, out int scenarioExit);
        // The resolver picks the exit code along with the message, so different scenario failures
        // can end with different codes.
        if (street is null)
        {
            Terminal.Error(scenarioError ?? "--scenario: bad scenario.");
            return scenarioExit;
        }
        SceneRegistry.RegisterStreet(loop.Scenes, street);
        // A recording of the street names the world it was made in.
        string? scenarioJson = start == SceneRegistry.Street ? Scanstage.Scenes.Street.Plan.ScenarioFile.ToJson(street) : null;
        var session = new ScanSession(options, document, scenarioJson, world);

        // Handlers run in the order they are added: sensor profile, then session, then stress
        // objects. It stays null only until the session is attached below.
        Action<Scene>? onLoaded = null;
        if (sensorProfile is not null)
        {
            if (options.Probe || !SceneRegistry.HasSensor(start))
            {
                Terminal.Error($"--sensor: the scene '{start}' has no sensor to run it on; {SceneRegistry.Street} and {SceneRegistry.World} have one.");
                return ExitCodes.Usage;
            }
            // Every scene loaded afterwards that has sensors runs them on the profile too, before
            // the session sees them.
            onLoaded += scene => SensorOption.Apply(scene, sensorProfile);
        }
        // Checked apart from starting, so a bad folder counts as a usage error, while a session
        // that fails to start counts as a failure.
        if (session.CheckFolder() is string folderError)
        {
            Terminal.Error(folderError);
            return ExitCodes.Usage;
        }
        if (session.Start() is string recordError)
        {
            Terminal.Error(recordError);
            return ExitCodes.Failure;
        }
        // The session sets up every scene first: its export, and the recorder after the scene's own components.
        onLoaded += session.Attach;
        // Added after the session's handler, so the stress objects do not exist yet when the
        // session sets up the scene.
        if (options.Stress) onLoaded += AddStress;
        if (options.StressCloud > 0)
            onLoaded += scene => scene.CreateObject("Stress Cloud").AddComponent<StressCloud>().pointCount = options.StressCloud;
        // Progress is rewritten in place only on a terminal; redirected error output gets it the
        // other way.
        if (!options.Quiet) session.ShowProgress(text => Terminal.ErrorText(text), inPlace: Terminal.ErrorIsTerminal);
        if (options.Headless) return HeadlessApp.Run(options, loop, start, onLoaded, script, session);
        return new DesktopApp(options, loop, script, session, settings).Run(start, onLoaded);
    }

    /// <summary>Script files longer than this are refused: a million events take some 30 MB.</summary>
    private const long MaxScriptBytes = 256L << 20;

    /// <summary>No event needs a longer line; a longer one is refused without being held.</summary>
    private const int MaxScriptLineChars = 4096;

    /// <summary>Reads and checks the whole script before anything runs, a line at a time; the error names the file and line.</summary>
    private static InputScript? LoadScript(string path, out string? error)
    {
        InputScript? script;
        try
        {
            // A null script means a line was refused, and the parser's reason is then in the
            // error.
            script = InputScript.Parse(path, RegularFile.ReadLines(path, MaxScriptBytes, MaxScriptLineChars), out error);
        }
        catch (Exception ex) when (FileErrors.Is(ex))
        {
            // Line breaks in the system's message become spaces, so the report stays on one line.
            // Returning here also keeps the bad line prefix below off read errors.
            error = $"Cannot read the input script '{QuotedText.Of(path, 200)}': {ex.Message.ReplaceLineEndings(" ")}";
            return null;
        }
        if (script is null) error = $"Bad input script line: {error}";
        return script;
    }

    /// <summary><c>--merge</c>: the data set is made, or the reason it is not is said; 0, 2 for bad input, 1 for a failed write.</summary>
    private static int Merge(string output, IReadOnlyList<string> inputs)
    {
        var result = Scanstage.Datasets.DatasetMerge.Run(output, inputs);
        // Messages go to standard error whether the merge succeeded or not; only the exit code
        // tells the two apart.
        foreach (var line in result.Messages) Terminal.Error(line);
        return result.ExitCode;
    }

    /// <summary>
    /// A named method rather than a lambda, since it needs nothing from the options.
    /// </summary>
    private static void AddStress(Scene scene) => scene.CreateObject("Stress Load").AddComponent<StressLoad>();

    private static void WriteToStandardError(LogLine line)
    {
        // The headset-era components' markers stay in the F2 log, not in a desktop user's terminal.
        if (line.Level == LogLevel.Debug) return;
        string level = line.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        // The time is right-aligned in eight characters with two decimals, so 12.5 gives three
        // spaces and then 12.50 where the culture uses a decimal point.
        Terminal.Error($"[{line.Time,8:0.00}] {level}: {line.Text}");
    }
}
