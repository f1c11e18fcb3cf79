/*
 * Holds display text only: no input is read here, so a control changed elsewhere needs its row
 * changed by hand.
 */
namespace Scanstage.Desktop.Hud;

/// <summary>Every key and mouse binding of the window, as the help overlay lists them.</summary>
internal static class Bindings
{
    /// <summary>
    /// Right drag does one of two things, settled by what the drag starts on.
    /// </summary>
    public static readonly (string Input, string Action)[] Mouse =
    {
        ("Left button", "use the scene: pick, draw, press widgets"),
        ("Right drag", "orbit the camera; started on a movable object, move it"),
        ("Middle drag", "pan the camera"),
        ("Wheel", "zoom towards the orbit point"),
    };

    /// <summary>
    /// Where a row names two keys, the slash pairs them with the actions in the same order: W flies
    /// forward, S back.
    /// </summary>
    public static readonly (string Input, string Action)[] Keys =
    {
        ("W / S", "fly forward / back"),
        ("A / D", "fly left / right"),
        ("Q / E", "fly down / up"),
        ("Shift", "fly faster"),
        ("R", "reset the camera to its authored pose"),
        ("Left Ctrl", "with the pointer: place the cut-away gizmo (Gimbal)"),
        ("F1", "show or hide this help"),
        ("F2", "show or hide the log"),
        ("F3", "show or hide the HUD"),
        ("F12", "save a screenshot (screenshots/ folder)"),
        ("Esc", "close the help or log; quit when none is open"),
    };
}
