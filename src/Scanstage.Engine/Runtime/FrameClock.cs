namespace Scanstage.Engine.Runtime;

/// <summary>
/// The frame clock. <see cref="Now"/> is taken at the start of a frame and holds for the whole
/// frame; inside a fixed step it reads the fixed-step time.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the loop started, taken at the start of the current frame.</summary>
    public float Now { get; internal set; }

    /// <summary>Duration of the current frame in seconds (the fixed step inside a fixed step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Duration of the last rendered frame in seconds, whatever is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Simulated time reached by the fixed steps.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Most fixed steps run to catch up within one frame.</summary>
    public int MaxCatchUpSteps { get; set; } = 8;

    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }

    /// <summary>True while a fixed step is running.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Most fixed steps one request may ask for (a revolution of a 1 Hz sensor at 50 steps a second fits).</summary>
    public const int MaxRequestedSteps = 256;

    private bool paused;

    /// <summary>
    /// While true the fixed steps stand still, and with them everything simulated (the world's
    /// motion and its sensors); frames, input, panels and the camera go on.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            StepsRequested = 0;
        }
    }

    /// <summary>Fixed steps still to run while paused.</summary>
    public int StepsRequested { get; internal set; }

    /// <summary>While paused, runs <paramref name="steps"/> more fixed steps, from the next frame on.</summary>
    public void RequestSteps(int steps)
    {
        if (paused && steps > 0) StepsRequested = Math.Min(MaxRequestedSteps, StepsRequested + steps);
    }
}
