using Scanstage.Engine.Scenes;

namespace Scanstage.Settings;

/// <summary>
/// The "Reset layout" command of a scene's panel. The panels' windows belong to the host, so
/// this only holds the request until the host takes it and puts every panel back.
/// </summary>
public sealed class PanelLayoutReset : Component
{
    public const string Label = "Reset layout";

    private bool requested;

    public void Request() => requested = true;

    /// <summary>Whether a reset was asked for since the last call.</summary>
    public bool TakeRequest()
    {
        bool was = requested;
        requested = false;
        return was;
    }
}
