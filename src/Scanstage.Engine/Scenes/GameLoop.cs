using Scanstage.Engine.Input;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Scenes;

/// <summary>
/// Drives the active scene. One <see cref="Tick"/> is one rendered frame: input is latched,
/// pending starts run, the due fixed steps run (capped, so a long frame does not spiral), pending
/// starts run again for anything those steps enabled, then every component's frame, then the
/// end of frame (removals and scene loads). The window and the headless runner both call it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "The ray-cast helpers are background threads that live as long as the loop, which lives as long as the program.")]
public sealed class GameLoop
{
    private readonly FaultLog componentFaults = new();
    private double accumulator;
    private double elapsed;

    public GameLoop(int? seed = null)
    {
        Random = seed is int s ? new RandomSource(s) : new RandomSource();
        Scenes = new SceneManager(this);
        Log.Clock = () => Time.Now;
    }

    public FrameClock Time { get; } = new();
    public InputState Input { get; } = new();
    public RandomSource Random { get; }
    public DebugLog Log { get; } = new();
    public Headset Headset { get; } = new();
    public Screen Screen { get; } = new();
    public Clipboard Clipboard { get; } = new();

    /// <summary>The views the user saved, per scene; the host hands in the store its settings keep.</summary>
    public Rendering.CameraBookmarks CameraBookmarks { get; init; } = new();
    public WallClock WallClock { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>
    /// Threads a scene's batch ray casts are spread over unless its physics world says otherwise
    /// (the desktop's <c>--threads</c>); by default one fewer than the cores, at most eight.
    /// </summary>
    public int BatchThreads { get; set; } = Physics.PhysicsWorld.DefaultBatchThreads;
    public Scene? ActiveScene => Scenes.ActiveScene;

    // Kept across scene loads: a pool per scene started and ended its threads on every switch,
    // and the runtime holds each ended thread's managed object until its own sweep of dead
    // threads, so the heap climbed with every load.
    private Physics.RaycastWorkers? raycastHelpers;

    /// <summary>The helper threads batch ray casts share, at least <paramref name="helpers"/> of them.</summary>
    internal Physics.RaycastWorkers RaycastHelpers(int helpers)
    {
        if (raycastHelpers is null || raycastHelpers.Helpers < helpers)
        {
            raycastHelpers?.Dispose();
            raycastHelpers = new Physics.RaycastWorkers(helpers);
        }
        return raycastHelpers;
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the calling thread and on the helpers the batch casts use
    /// (<see cref="BatchThreads"/> threads in all) and returns once every one is done; the job
    /// shares its work out itself (an interlocked counter, say). For work between steps that
    /// would otherwise hold the loop's thread, from that thread only; it allocates nothing once the
    /// helpers exist. The first failure is thrown again here.
    /// </summary>
    public void RunOnBatchThreads(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        int helpers = Math.Clamp(BatchThreads, 1, Physics.PhysicsWorld.MaxBatchThreads) - 1;
        if (helpers == 0) job();
        else RaycastHelpers(helpers).Run(job, helpers);
    }

    /// <summary>Fixed steps run in the last tick.</summary>
    public int LastFixedSteps { get; private set; }

    public void Tick(float frameSeconds)
    {
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds)) frameSeconds = 0f;
        elapsed += frameSeconds;
        Time.FrameCount++;
        Time.Now = (float)elapsed;
        Time.FrameDeltaTime = frameSeconds;
        Time.DeltaTime = frameSeconds;
        Input.BeginFrame();

        var scene = Scenes.ActiveScene;
        scene?.RunPendingStarts();

        bool paused = Time.Paused;
        accumulator = paused ? 0 : accumulator + frameSeconds;
        double step = Math.Max(1e-4, Time.FixedDeltaTime);
        int steps = 0;
        // Paused, only the steps asked for run, all of them in this frame.
        while (paused ? Time.StepsRequested > 0 : accumulator + 1e-9 >= step && steps < Time.MaxCatchUpSteps)
        {
            if (paused) Time.StepsRequested--;
            else accumulator -= step;
            steps++;
            Time.InFixedStep = true;
            Time.DeltaTime = (float)step;
            Time.FixedTime += (float)step;
            Time.FixedStepCount++;
            scene?.FixedStep();
            Time.InFixedStep = false;
        }
        if (!paused && steps == Time.MaxCatchUpSteps && accumulator >= step) accumulator = 0;
        LastFixedSteps = steps;
        Time.DeltaTime = frameSeconds;

        if (scene is not null)
        {
            scene.RunPendingStarts();
            scene.Frame();
            scene.EndFrame();
        }
        Scenes.ApplyPendingLoad();
        // A scene switched to starts running, whatever the last one was left at.
        if (!ReferenceEquals(scene, Scenes.ActiveScene)) Time.Paused = false;
    }

    /// <summary>Logs an exception from a component hook once per component and message.</summary>
    internal void ReportException(Component c, string what, Exception ex)
    {
        c.Faults++;
        if (!componentFaults.FirstTime(c, ex)) return;
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name} ({what}) on '{c.SceneObject?.Name}': {ex.Message}");
    }

    internal void ClearReportedErrors() => componentFaults.Clear();
}
