using Scanstage.Datasets;
using Scanstage.Datasets.Kitti;
using Scanstage.Datasets.Mcap;
using Scanstage.Desktop.Cli;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// The run's cloud files, for the window and the headless runner alike: every loaded scene gets
/// its export set to the run's variant and, with <c>--record</c>, a recorder; the Export key
/// saves the scene's cloud; <c>--turns</c> ends the run; <c>--export</c> saves at exit; files
/// opened (<c>--open</c>, a dropped file) go to the Viewer. Its figures are the report's
/// <c>export</c> and <c>open</c> sections.
/// </summary>
internal sealed class ScanSession
{
    private readonly Options options;
    private readonly ExportOptions variant;
    private Scene? attached;
    private string? sensorFailure;

    // scenario: the world's scenario as JSON, for the recording's manifest; null when the scene has none.
    public ScanSession(Options options, CloudDocument document, string? scenario = null, Scanstage.Worlds.WorldDocument? world = null)
    {
        this.options = options;
        Document = document;
        World = world ?? new Scanstage.Worlds.WorldDocument();
        variant = new ExportOptions(options.ExportAscii, options.ExportFrame, options.Labels);
        if (options.Record is string folder)
        {
            string version = typeof(ScanSession).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
                ?? typeof(ScanSession).Assembly.GetName().Version?.ToString() ?? "";
            IRecordingSink? sink = options.RecordFormat switch
            {
                RecordFormat.Kitti => new KittiRecording(),
                RecordFormat.Mcap => new McapRecording(options.McapCompression, "Scanstage " + version),
                _ => null,
            };
            // The data-set formats keep each sensor's own frame whatever the PCD files are asked for.
            var recordVariant = sink is null ? variant : new ExportOptions(false, CloudFrame.Sensor);
            Recording = new ScanRecording(folder, recordVariant, options.Turns ?? 0, Tally, sink)
            {
                Resuming = options.Resume,
                WritesInBackground = true,
                Info = new RecordingInfo(version, options.Arguments, options.Seed, scenario),
            };
        }
    }

    public CloudDocument Document { get; }
    public Scanstage.Worlds.WorldDocument World { get; }
    public ExportTally Tally { get; } = new();
    public ScanRecording? Recording { get; }

    /// <summary>
    /// Refuses a folder that already holds a recording unless <c>--overwrite</c> (its recording's
    /// files are removed first) or <c>--resume</c>; the error text for exit 2, or null.
    /// </summary>
    public string? CheckFolder()
    {
        if (Recording is null || !Directory.Exists(Recording.Folder) || !RecordingFolder.HoldsRecording(Recording.Folder)) return null;
        string folder = Recording.Folder;
        if (options.Overwrite)
        {
            try
            {
                RecordingFolder.Clear(folder);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--overwrite: cannot clear the recording in '{folder}': {e.Message.ReplaceLineEndings(" ")}";
            }
        }
        if (!options.Resume)
            return $"'{folder}' already holds a recording; give --overwrite to replace it or --resume to continue it.";
        if (RecordingFolder.IsComplete(folder))
            return $"--resume: the recording in '{folder}' is complete (it has its manifest); give --overwrite to record it again.";
        return RecordingFolder.CheckResume(folder, options.RecordFormat);
    }

    /// <summary>Makes the recording's folder and index before the run; the error text, or null.</summary>
    public string? Start()
    {
        try
        {
            Recording?.Start();
            return null;
        }
        catch (PointCloudWriteException e)
        {
            return e.Message;
        }
    }

    private RecordingProgress? progress;

    /// <summary>Shows the recording's progress on <paramref name="output"/> (nothing without a recording).</summary>
    public void ShowProgress(Action<string> output, bool inPlace)
    {
        if (Recording is not null) progress = new RecordingProgress(Recording, output, inPlace);
    }

    /// <summary>Once per frame of either host.</summary>
    public void Frame() => progress?.Update();

    /// <summary>Completes the recording at the end of the run (the format's closing files, the manifest); the error text, or null.</summary>
    public string? Finish()
    {
        if (Recording is null) return null;
        progress?.End();
        try
        {
            Recording.Finish();
            return null;
        }
        catch (PointCloudWriteException e)
        {
            return e.Message;
        }
        finally
        {
            Recording.Dispose();
        }
    }

    /// <summary>Sets up a freshly loaded scene: its export, and the recorder after the scene's own components.</summary>
    public void Attach(Scene scene)
    {
        attached = scene;
        var export = ScanExport.Ensure(scene);
        export.options = variant;
        export.Tally = Tally;
        if (Recording is not null)
            scene.CreateObject(ScanRecorder.ObjectName).AddComponent<ScanRecorder>().recording = Recording;
    }

    /// <summary>The Export key: saves the active scene's cloud under scans/; the path, or null (logged why).</summary>
    public string? ExportKey(GameLoop loop)
    {
        if (loop.ActiveScene is not { } scene) return null;
        var export = ScanExport.Ensure(scene);
        export.Tally = Tally;
        return export.ExportNow();
    }

    /// <summary>A reason to stop the run with exit 1 (a recording write failed, the sensor <c>--turns</c> counts failed), or null.</summary>
    public string? Failure => Recording?.Failure ?? SensorFailure();

    /// <summary>
    /// A sensor whose step threw has lost part of a revolution, and one that keeps throwing never
    /// completes one: a run that ends on its turns would go on for ever, so it fails instead.
    /// </summary>
    private string? SensorFailure()
    {
        if (sensorFailure is not null || options.Turns is null || attached is null) return sensorFailure;
        foreach (var c in attached.Components)
        {
            if (c is not Scanstage.Sensors.SpinningLidar lidar || lidar.IsDestroyed || lidar.Faults == 0) continue;
            sensorFailure = $"The sensor '{lidar.Name}' failed (see the error above); --turns cannot be completed.";
            attached.Log.Error(sensorFailure);
            return sensorFailure;
        }
        return null;
    }

    /// <summary>True once <c>--turns</c> revolutions of the first sensor are done.</summary>
    public bool TurnsDone(GameLoop loop)
    {
        if (options.Turns is not int turns) return false;
        if (Recording is not null) return Recording.Finished;
        var source = FirstSensor(loop.ActiveScene);
        return source is not null && source.CompletedRevolutions >= turns;
    }

    /// <summary>With <c>--turns</c>, the scene must have a sensor to count; the error text, or null.</summary>
    public string? CheckTurns(Scene? scene)
    {
        if (options.Turns is null || scene is null) return null;
        Scanstage.PointClouds.Sources.SpinningLidarSource.EnsureIn(scene);
        return FirstSensor(scene) is null ? $"--turns counts a sensor's revolutions, and the scene '{scene.Name}' has none." : null;
    }

    private static ICloudSource? FirstSensor(Scene? scene)
    {
        if (scene is null) return null;
        foreach (var c in scene.Components)
            if (c is ICloudSource s && s.IsRevolutionSource && !c.IsDestroyed) return s;
        return null;
    }

    /// <summary><c>--export PATH</c> at exit: saves the active scene's cloud, a file per sensor when several run; the error text, or null.</summary>
    public string? ExportAtExit(GameLoop loop)
    {
        if (options.Export is not string path) return null;
        var scene = loop.ActiveScene;
        if (scene is null) return $"Nothing to export to '{path}': no scene is running.";
        try
        {
            ScanExport.Ensure(scene).WriteEachTo(path);
            return null;
        }
        catch (PointCloudWriteException e)
        {
            return e.Message;
        }
    }

    /// <summary>Opens a dropped file: a glTF world into the World scene, a cloud into the Viewer; a bad file is logged, returned as the notice text, and the current scene stays.</summary>
    public string? OpenDropped(GameLoop loop, string path) =>
        Scanstage.Worlds.GltfWorldReader.IsWorldFile(path) ? OpenWorld(loop, path) : OpenInViewer(loop, path);

    /// <summary>Opens a glTF world into the World scene; a bad file is logged, returned as the notice text, and the current scene stays.</summary>
    public string? OpenWorld(GameLoop loop, string path)
    {
        try
        {
            World.Open(path);
        }
        catch (Scanstage.Worlds.WorldFileException e)
        {
            loop.Log.Error(e.Message);
            return e.Message;
        }
        loop.Scenes.Load(SceneRegistry.World);
        return null;
    }

    /// <summary>Opens a file into the Viewer; a bad file is logged, returned as the notice text, and the current scene stays.</summary>
    public string? OpenInViewer(GameLoop loop, string path)
    {
        try
        {
            Document.Open(path);
        }
        catch (PointCloudException e)
        {
            loop.Log.Error(e.Message);
            return e.Message;
        }
        var result = Document.Result!;
        loop.Log.Log($"Opened {path}: {result.Cloud.Count} points, {result.Skipped} skipped.");
        loop.Scenes.Load(SceneRegistry.Viewer);
        return null;
    }

    /// <summary>The report's sections.</summary>
    public void AddStats(IDictionary<string, object> extra)
    {
        extra["export"] = Tally.ToSection();
        extra["open"] = Document.ToSection();
        if (Recording is not null) extra["record"] = Recording.ToSection();
    }
}
