namespace Scanstage.Engine.Runtime;

/// <summary>Fixed foveated rendering levels of the headset runtime.</summary>
public enum FoveationLevel
{
    Off = 0,
    Low = 1,
}

/// <summary>
/// Desktop stand-in for the standalone headset runtime: it records the fixed foveated rendering
/// level so the HUD can show it.
/// </summary>
public sealed class Headset
{
    public FoveationLevel FixedFoveatedRenderingLevel { get; set; } = FoveationLevel.Off;

    /// <summary>How many times the level was set.</summary>
    public int LevelWrites { get; private set; }

    public void SetFoveationLevel(FoveationLevel level)
    {
        FixedFoveatedRenderingLevel = level;
        LevelWrites++;
    }
}
