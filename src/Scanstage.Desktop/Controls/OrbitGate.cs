using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Controls;

/// <summary>
/// Shares the right button between the camera and the scene's pointer grabbing: a press that
/// starts on something a pointer would grab is the scene's drag, not an orbit, and no orbit runs
/// while anything is held.
/// </summary>
internal static class OrbitGate
{
    /// <summary>
    /// Whether a right press at <paramref name="pointer"/> (the engine's pixels, origin bottom-left)
    /// starts an orbit. It is called before the scene hears of the press, so it asks each enabled
    /// pointer, with its own reach and layers, what that press would grab.
    /// </summary>
    public static bool PressStartsOrbit(Scene? scene, Vector2 pointer, bool overUI)
    {
        // A drag that starts over the UI belongs to the UI.
        if (overUI) return false;
        if (scene is null) return true;
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not PointerInteractor p || !p.IsActiveAndEnabled) continue;
            if (p.IsGrabbing || p.InteractableAt(pointer) is { isGrabbable: true }) return false;
        }
        return true;
    }

    /// <summary>Whether any pointer of the scene is dragging an object (per frame; allocates nothing).</summary>
    public static bool AnyGrabbing(Scene? scene)
    {
        if (scene is null) return false;
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is PointerInteractor { IsGrabbing: true }) return true;
        return false;
    }
}
