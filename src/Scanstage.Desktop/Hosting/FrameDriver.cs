using Raylib_cs;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Export;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// One frame of the program, the same for the window and the headless runner: the input frame
/// (devices, then the script), the widgets, the key table, the key commands and their outcomes,
/// the Esc order, the camera, the engine's input, the scene's tick, and the run's end (quit,
/// <c>--turns</c>, a failed recording). A fault of the host's own is reported once and the run
/// goes on. The host adds only what it has: the window its devices, overlays and drawing.
/// Timing and allocation are measured around the work, in <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>, not inside it.
/// </summary>
internal sealed class FrameDriver
{
    private readonly Options options;
    private readonly GameLoop loop;
    private readonly ScanSession? session;
    private readonly IFrameHost host;
    private readonly InputScriptPlayer? script;
    private readonly Func<KeyboardKey, bool> isKeyDown, isKeyPressed;
    private static readonly Func<KeyboardKey, bool> noKey = static _ => false;
    private readonly FaultLog hostFaults = new();
    private readonly List<CommandOutcome> outcomes = new();
    private readonly Action<ExportOutcome> onExported;
    private readonly SampleWindow tickMs = new();
    private ScanExport? watchedExport;
    private Scene? watchedScene;
    private long frameStart, inputAllocated;

    public FrameDriver(Options options, GameLoop loop, IFrameHost host, InputScript? inputScript, ScanSession? session)
    {
        this.options = options;
        this.loop = loop;
        this.host = host;
        this.session = session;
        if (inputScript is not null) script = new InputScriptPlayer(inputScript);
        Camera = new CameraDrive(CameraControl);
        isKeyDown = k => RaylibInput.FromRaylib(k) is Key key && Input.IsKeyDown(key);
        isKeyPressed = k => RaylibInput.FromRaylib(k) is Key key && Input.IsKeyPressed(key);
        onExported = o => outcomes.Add(new CommandOutcome(o.Message, Failed: !o.Written));
        // A run of unknown length (the window's, one that ends on its turns) leaves out only the warm-up.
        Allocation = new AllocationMeter(options.Frames ?? (options.Headless && options.Turns is null ? Options.DefaultHeadlessFrames : null));
    }

    public InputFrame Input { get; } = new();
    public KeyState Keys { get; } = new(KeyTable.Keys);
    public CameraController CameraControl { get; } = new();
    public CameraDrive Camera { get; }
    public QuitGate QuitGate { get; } = new();
    public RunStats Stats { get; } = new();

    /// <summary>Bytes the whole frame allocates once warm.</summary>
    public AllocationMeter Allocation { get; }

    /// <summary>Frames the run is planned to last; a run that ends on its turns goes on until they are done.</summary>
    public int PlannedFrames => options.Frames ?? (options.Turns is null && options.Headless ? Options.DefaultHeadlessFrames : int.MaxValue);

    /// <summary>Set once the run should end (Ctrl+Q, Esc twice, its turns done, a recording failed).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set when the run failed to write what it was asked to.</summary>
    public bool Failed { get; private set; }

    /// <summary>Frames begun so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Script lines replayed so far.</summary>
    public int ScriptEventsReplayed => script?.Replayed ?? 0;

    /// <summary>The scene's tick, in milliseconds per frame.</summary>
    public IReadOnlyList<double> TickMs => tickMs;

    /// <summary>Bytes the frame's input and command work allocated (the host's share, without the scene's tick).</summary>
    public long InputAllocated => inputAllocated;

    public void BeginFrame()
    {
        frameStart = TickClock.Now;
        Allocation.BeginFrame();
    }

    /// <summary>Input in, key commands, camera, the engine's input, the tick; the outcomes go to the host to show.</summary>
    public void Update(float dt, double wallSeconds)
    {
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        inputAllocated = 0;
        try
        {
            HandleInput(dt, wallSeconds);
            inputAllocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            long tickStart = TickClock.Now;
            loop.Tick(dt);
            tickMs.Add(TickClock.MillisecondsSince(tickStart));
        }
        catch (Exception ex)
        {
            ReportOnce(ex, "input and update");
        }
        for (int i = 0; i < outcomes.Count; i++) host.Show(outcomes[i], wallSeconds);
        outcomes.Clear();
        if (session is null) return;
        session.Frame();
        if (session.Failure is not null)
        {
            Failed = true;
            QuitRequested = true;
        }
        else if (session.TurnsDone(loop)) QuitRequested = true;
    }

    /// <summary>Leaves out bytes of the current frame that are no part of its steady cost (a saved picture).</summary>
    public void SkipAllocation(long bytes) => Allocation.Skip(bytes);

    /// <summary>Closes the frame's measuring; the frame's wall time in milliseconds.</summary>
    public double EndFrame()
    {
        Allocation.EndFrame(Frame);
        double ms = TickClock.MillisecondsSince(frameStart);
        Stats.AddFrame(ms);
        Frame++;
        return ms;
    }

    /// <summary>A fault of the host's own, outside any component: logged once per stage and kind, and the run goes on.</summary>
    public void ReportOnce(Exception ex, string stage)
    {
        if (hostFaults.FirstTime(stage, ex))
            loop.Log.Error($"{ex.GetType().Name} in the {(options.Headless ? "headless loop" : "window's " + stage)}: {ex.Message}");
    }

    /// <summary>The end of the run: <c>--export</c> at exit, the recording closed, the host's last word, the report; the exit code.</summary>
    public int Finish(IDictionary<string, object> hostSections, Func<bool>? beforeReport = null)
    {
        if (session?.Failure is not null) Failed = true;
        if (session?.ExportAtExit(loop) is string exportError)
        {
            loop.Log.Error(exportError);
            Failed = true;
        }
        if (session?.Finish() is string finishError)
        {
            loop.Log.Error(finishError);
            Failed = true;
        }
        if (beforeReport?.Invoke() == false) Failed = true;
        if (!WriteReport(hostSections)) Failed = true;
        return ExitCodes.Of(Failed);
    }

    /// <summary>The report, if asked for: the sections both hosts give, then the host's own; false when it could not be written.</summary>
    public bool WriteReport(IDictionary<string, object> hostSections)
    {
        if (options.Stats is null) return true;
        var extra = new Dictionary<string, object>
        {
            ["headless"] = options.Headless,
            ["allocatedBytesPerFrame"] = Allocation.PerFrame,
            ["camera"] = CameraStats.Of(loop),
        };
        var ui = new Dictionary<string, object>
        {
            ["input"] = ScriptEventsReplayed,
            ["inputSource"] = "script",
            ["inputEvents"] = Input.EventsSeen,
            // What the user did that no frame acted on: must stay 0.
            ["lostInputs"] = Input.LostInputs,
            ["inputFramesHeldMax"] = Input.MaxFramesHeld,
        };
        foreach (var (name, value) in hostSections)
        {
            if (name == "ui" && value is IDictionary<string, object> hostUi)
                foreach (var (k, v) in hostUi) ui[k] = v;
            else extra[name] = value;
        }
        extra["ui"] = ui;
        session?.AddStats(extra);
        return StatsWriter.Write(options.Stats, Stats.ToJson(loop, extra), loop.Log);
    }

    private void HandleInput(float dt, double wallSeconds)
    {
        // Nothing to read: the scene's input stays as it was, as in a run with neither.
        if (!host.HasDevices && script is null) return;
        int w = loop.Screen.Width, h = loop.Screen.Height;
        Input.Begin(wallSeconds);
        host.ReadDevices(Input);
        script?.Apply(Frame, Input);

        var scene = loop.ActiveScene;
        if (!ReferenceEquals(scene, watchedScene)) WatchExport(scene);
        bool overUI = host.UpdateWidgets(scene, Input, dt, w, h);
        bool typing = host.TypingInWidget;

        if (typing) Keys.Read(noKey, noKey);
        else Keys.Read(isKeyDown, isKeyPressed);
        RunKeyCommands(scene, wallSeconds);

        Camera.Update(scene, Input, Keys, overUI, h, dt);
        Input.FeedTo(loop.Input, h, overUI, withKeys: !typing);
    }

    private void RunKeyCommands(Scene? scene, double wallSeconds)
    {
        if (Keys.Pressed(KeyCommand.Quit))
        {
            QuitRequested = true;
            return;
        }
        host.RunCommands(Keys, scene, wallSeconds);
        // The outcome comes back through the export's own event, as a panel button's does.
        if (Keys.Pressed(KeyCommand.ExportScan) && session is not null && scene is not null)
        {
            // The key makes the scene's export when it has none yet: watch that one.
            var export = ScanExport.Ensure(scene);
            if (!ReferenceEquals(export, watchedExport)) WatchExport(scene);
            session.ExportKey(loop);
        }
        if (Keys.Pressed(KeyCommand.CloseOrQuit)) Escape(wallSeconds);
    }

    /// <summary>
    /// Esc closes the host's topmost overlay, else leaves the current mode (a tool that has taken
    /// the pointer leaves on the same Esc, through the engine's input; or a camera drag), else
    /// counts towards quitting. Only the last counts towards quitting.
    /// </summary>
    private void Escape(double wallSeconds)
    {
        if (host.CloseOverlay() || loop.Input.PointerOwner is not null) { }
        else if (Camera.Dragging) Camera.Cancel();
        else
        {
            if (QuitGate.Escape(wallSeconds)) QuitRequested = true;
            return;
        }
        QuitGate.Disarm();
    }

    private void WatchExport(Scene? scene)
    {
        watchedScene = scene;
        if (watchedExport is not null) watchedExport.Exported -= onExported;
        watchedExport = scene?.FindComponent<ScanExport>();
        if (watchedExport is not null) watchedExport.Exported += onExported;
    }
}
