using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Hosting;

/// <summary>
/// Runs scenes without a window: scripted input, a fixed frame length, and helpers to step
/// frames and read the result. Tests and the headless command line use it.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(int? seed = 1, int width = 1280, int height = 720)
    {
        Loop = new GameLoop(seed);
        Loop.Screen.Width = width;
        Loop.Screen.Height = height;
    }

    public GameLoop Loop { get; }
    public InputState Input => Loop.Input;
    public Scene? Scene => Loop.ActiveScene;

    /// <summary>Seconds per frame; 1/60 unless set.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public HeadlessRunner Register(string name, Action<Scene> build)
    {
        Loop.Scenes.Register(name, build);
        return this;
    }

    /// <summary>Registers a scene built in code and loads it at once.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Loop.Scenes.Register(name, build);
        return Loop.Scenes.LoadNow(name)!;
    }

    public Scene? Load(string name) => Loop.Scenes.LoadNow(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Tick(FrameSeconds);
    }

    /// <summary>Steps exactly enough frames for <paramref name="fixedSteps"/> fixed steps to run (while paused, the steps asked for).</summary>
    public void StepFixed(int fixedSteps)
    {
        long target = Loop.Time.FixedStepCount + fixedSteps;
        float saved = FrameSeconds;
        FrameSeconds = Loop.Time.FixedDeltaTime;
        // Paused, only the steps asked for run: give up once a few frames ran none.
        for (int idle = 0; Loop.Time.FixedStepCount < target && idle < 4;)
        {
            long before = Loop.Time.FixedStepCount;
            Loop.Tick(FrameSeconds);
            idle = Loop.Time.FixedStepCount == before ? idle + 1 : 0;
        }
        FrameSeconds = saved;
    }

    public void SetPointer(float x, float y) => Input.SetPointer(new Vector2(x, y));
    public void SetButton(bool down, PointerButton button = PointerButton.Primary) => Input.SetButton(button, down);
    public void SetKey(Key key, bool down) => Input.SetKey(key, down);
}
