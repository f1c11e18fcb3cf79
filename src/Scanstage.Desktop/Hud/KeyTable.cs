using Raylib_cs;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// Every key and mouse binding of the window. The window reads its keys from this table and the
/// help overlay lists this table, so the help always says what the keys do.
/// </summary>
internal static class KeyTable
{
    /// <summary>The mouse, for the help; the pointer itself is read by the window's input step.</summary>
    public static readonly (string Input, string Action)[] Mouse =
    {
        ("Left button", "use the scene: pick, draw; on a panel, its controls"),
        ("Right drag", "orbit the camera; started on a movable object, move it"),
        ("Middle drag", "pan the camera"),
        ("Wheel", "zoom towards the orbit point"),
    };

    public static readonly KeyBinding[] Keys =
    {
        new("W / S", "fly forward / back", (KeyboardKey.W, KeyCommand.FlyForward), (KeyboardKey.S, KeyCommand.FlyBack)),
        new("A / D", "fly left / right", (KeyboardKey.A, KeyCommand.FlyLeft), (KeyboardKey.D, KeyCommand.FlyRight)),
        new("Q / E", "fly down / up", (KeyboardKey.Q, KeyCommand.FlyDown), (KeyboardKey.E, KeyCommand.FlyUp)),
        new("Shift", "fly faster", (KeyboardKey.LeftShift, KeyCommand.FlyFaster), (KeyboardKey.RightShift, KeyCommand.FlyFaster)),
        new("R", "reset the camera to its authored pose", (KeyboardKey.R, KeyCommand.ResetCamera)),
        new("Left Ctrl", "with the pointer: place the cut-away gizmo (Gimbal)", (KeyboardKey.LeftControl, KeyCommand.Scene)),
        new("M", "measure on or off", (KeyboardKey.M, KeyCommand.Scene)),
        new("H", "measuring: a click measures straight down", (KeyboardKey.H, KeyCommand.Scene)),
        new("Backspace", "measuring: remove the newest measure", (KeyboardKey.Backspace, KeyCommand.Scene)),
        new("Enter", "measuring: end the chain, the next click starts anew", (KeyboardKey.Enter, KeyCommand.Scene)),
        new("C", "follow the sensor vehicle, or leave the camera free (Street)", (KeyboardKey.C, KeyCommand.Scene)),
        new("K", "cloud: next colour mode the cloud can show", (KeyboardKey.K, KeyCommand.Scene)),
        new("[ / ]", "cloud: smaller / bigger points (1 to 8 px)", (KeyboardKey.LeftBracket, KeyCommand.Scene), (KeyboardKey.RightBracket, KeyCommand.Scene)),
        new("F1", "show or hide this help", (KeyboardKey.F1, KeyCommand.ToggleHelp)),
        new("F2", "show or hide the log", (KeyboardKey.F2, KeyCommand.ToggleLog)),
        new("F3", "show or hide the HUD", (KeyboardKey.F3, KeyCommand.ToggleHud)),
        new("Tab", "hide or show every panel", (KeyboardKey.Tab, KeyCommand.TogglePanels)),
        new("F12", "save a screenshot (screenshots/ folder)", (KeyboardKey.F12, KeyCommand.Screenshot)),
        new("Esc", "close the help or log, leave a mode; twice within a second: quit", (KeyboardKey.Escape, KeyCommand.CloseOrQuit)),
        new("Ctrl+Z", "undo the last measure, stroke or clip change", (KeyboardKey.Z, KeyCommand.Scene)) { WithCtrl = true },
        new("Ctrl+Shift+Z", "redo what was undone (Ctrl+Y too)", (KeyboardKey.Y, KeyCommand.Scene)) { WithCtrl = true },
        new("Ctrl+E", "export the scene's cloud (scans/ folder)", (KeyboardKey.E, KeyCommand.ExportScan)) { WithCtrl = true },
        new("Ctrl+Q", "quit at once", (KeyboardKey.Q, KeyCommand.Quit)) { WithCtrl = true },
    };
}
