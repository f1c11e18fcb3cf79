namespace Scanstage.Placeholders;

/// <summary>Fastening state of the two seat belts; kept for the scenes, read by nothing yet.</summary>
public static class beltAudioManager
{
    public static bool fastened_L;
    public static bool fastened_R;
}
