using Raylib_cs;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Ui;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private static readonly Func<KeyboardKey, bool> isKeyDown = key => Raylib.IsKeyDown(key);
    private static readonly Func<KeyboardKey, bool> isKeyPressed = key => Raylib.IsKeyPressed(key);
    private readonly KeyState keys = new(KeyTable.Keys);
    private bool orbiting, panning;

    /// <summary>Widgets see the pointer first, then the window's keys, the camera, and last the engine's input.</summary>
    private void HandleInput(float dt, int w, int h)
    {
        var scene = loop.ActiveScene;
        var mouse = Raylib.GetMousePosition();
        if (scene is not null)
        {
            widgets.Collect(scene);
            widgets.Update(scene, new PointerFrame(mouse,
                Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left)), w, h);
        }
        bool overUI = widgets.PointerOverUI;

        keys.Read(isKeyDown, isKeyPressed);
        RunKeyCommands(scene?.Name);

        // A drag that starts over the UI belongs to the UI, one that starts on a grabbable object
        // to the scene's pointer, and nothing orbits while an object is being dragged.
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)
            && OrbitGate.PressStartsOrbit(scene, DesktopInput.PointerBottomLeft(mouse, h), overUI)) orbiting = true;
        if (!Raylib.IsMouseButtonDown(MouseButton.Right)) orbiting = false;
        if (Raylib.IsMouseButtonPressed(MouseButton.Middle) && !overUI) panning = true;
        if (!Raylib.IsMouseButtonDown(MouseButton.Middle)) panning = false;

        var input = new CameraInput
        {
            MouseDelta = Raylib.GetMouseDelta(),
            Orbit = orbiting && !OrbitGate.AnyGrabbing(scene),
            Pan = panning,
            Wheel = overUI ? 0f : Raylib.GetMouseWheelMove(),
            Fast = keys.Held(KeyCommand.FlyFaster),
            Reset = keys.Pressed(KeyCommand.ResetCamera),
            Fly = new(
                keys.Axis(KeyCommand.FlyRight, KeyCommand.FlyLeft),
                keys.Axis(KeyCommand.FlyUp, KeyCommand.FlyDown),
                keys.Axis(KeyCommand.FlyForward, KeyCommand.FlyBack)),
        };
        cameraControl.Update(input, dt);

        DesktopInput.Feed(loop.Input, mouse, h, overUI);
    }

    /// <summary>The window's own key commands, given this frame; the camera's are read above.</summary>
    private void RunKeyCommands(string? sceneName)
    {
        if (keys.Pressed(KeyCommand.ToggleHelp)) hud.ShowHelp = !hud.ShowHelp;
        if (keys.Pressed(KeyCommand.ToggleLog)) hud.ShowLog = !hud.ShowLog;
        if (keys.Pressed(KeyCommand.ToggleHud)) hud.ShowHud = !hud.ShowHud;
        if (keys.Pressed(KeyCommand.Screenshot)) RequestScreenshot(sceneName);
        if (keys.Pressed(KeyCommand.CloseOrQuit))
        {
            if (hud.ShowHelp || hud.ShowLog) { hud.ShowHelp = false; hud.ShowLog = false; }
            else quit = true;
        }
    }
}
