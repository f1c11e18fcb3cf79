using Raylib_cs;
using Scanstage.Cameras;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Masks;
using Scanstage.PointClouds.Display;
using Scanstage.Tools.Measure;

namespace Scanstage.Desktop.Hud;

/// <summary>
/// Every key and mouse binding of the window. The window's own keys are written here; the keys a
/// scene's component acts on are declared by that component (<see cref="KeyUse"/>) and taken in
/// from there. The window reads its keys from this table and the help overlay lists it, so the
/// help always says what the keys do.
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
        PointFocus.MouseUse,
    };

    /// <summary>The window's own keys first, then the keys the scenes' components declare, then the window's panels, help and quit keys.</summary>
    public static readonly KeyBinding[] Keys = Compose(
    [
        new("W / S", "fly forward / back", (KeyboardKey.W, KeyCommand.FlyForward), (KeyboardKey.S, KeyCommand.FlyBack)),
        new("A / D", "fly left / right", (KeyboardKey.A, KeyCommand.FlyLeft), (KeyboardKey.D, KeyCommand.FlyRight)),
        new("Q / E", "fly down / up", (KeyboardKey.Q, KeyCommand.FlyDown), (KeyboardKey.E, KeyCommand.FlyUp)),
        new("Shift", "fly faster", (KeyboardKey.LeftShift, KeyCommand.FlyFaster), (KeyboardKey.RightShift, KeyCommand.FlyFaster)),
        new("R", "reset the camera to its authored pose", (KeyboardKey.R, KeyCommand.ResetCamera)),
    ],
    [PlaneAndSphereMask.KeyUses, MeasureTool.KeyUses, ChaseCamera.KeyUses, CameraViews.KeyUses, ViewBookmarks.KeyUses, CloudLook.KeyUses],
    [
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
    ]);

    // A component's keys reach it through the scene's input; in the table they only give the
    // Scene command, so the help lists them and nothing else claims them.
    private static KeyBinding[] Compose(KeyBinding[] first, KeyUse[][] components, KeyBinding[] last)
    {
        var all = new List<KeyBinding>(first);
        foreach (var uses in components)
        {
            foreach (var use in uses)
            {
                var keys = new (KeyboardKey, KeyCommand)[use.Keys.Length];
                for (int i = 0; i < keys.Length; i++) keys[i] = (RaylibInput.ToRaylib(use.Keys[i]), KeyCommand.Scene);
                all.Add(new KeyBinding(use.Input, use.Action, keys) { WithCtrl = use.WithCtrl, WithShift = use.WithShift });
            }
        }
        all.AddRange(last);
        return all.ToArray();
    }
}
