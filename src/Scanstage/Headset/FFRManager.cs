/*
 * Applies one foveation choice to the scene's headset on each enable and logs the branch taken;
 * disabling leaves the level as set.
 */
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Headset;

/// <summary>Sets the headset's fixed foveated rendering level when enabled: Low when on, Off otherwise.</summary>
public sealed class FFRManager : Component
{
    public const string EnabledLine = "*******************************FFRManager Enabled";
    public const string DisabledLine = "*******************************FFRManager Disabled";

    /// <summary>
    /// Read only in OnEnable, so a later change waits for the next enable.
    /// </summary>
    public bool FFREnabled = true;

    protected override void OnEnable()
    {
        if (FFREnabled)
        {
            Scene.Headset.SetFoveationLevel(FoveationLevel.Low);
            Log.Debug(EnabledLine);
        }
        else
        {
            // Sent explicitly, so a Low left by an earlier enable is replaced.
            Scene.Headset.SetFoveationLevel(FoveationLevel.Off);
            Log.Debug(DisabledLine);
        }
    }

    protected override void OnStart() => Log.Debug("Start");
}
