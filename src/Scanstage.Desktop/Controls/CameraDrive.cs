using Scanstage.Desktop.Hosting;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Controls;

/// <summary>
/// Drives the orbit camera from one frame of input, the same way in the window and headless:
/// right drag orbits (unless it starts on something the scene's pointer would grab), middle drag
/// pans, the wheel zooms, and the key table's fly keys fly.
/// </summary>
internal sealed class CameraDrive
{
    private readonly CameraController control;
    private bool orbiting, panning;

    public CameraDrive(CameraController control) => this.control = control;

    /// <summary>True while a right or middle drag moves the camera.</summary>
    public bool Dragging => orbiting || panning;

    /// <summary>Ends a drag; it starts again only with a new press.</summary>
    public void Cancel() => orbiting = panning = false;

    public void Update(Scene? scene, InputFrame input, KeyState keys, bool overUI, int screenHeight, float dt)
    {
        var camera = scene?.MainCamera;
        if (!ReferenceEquals(camera, control.Camera)) control.Attach(camera);
        // A drag that starts over the UI belongs to the UI, one that starts on a grabbable object
        // to the scene's pointer, and nothing orbits while an object is being dragged.
        if (input.IsPressed(PointerButton.Secondary)
            && OrbitGate.PressStartsOrbit(scene, DesktopInput.PointerBottomLeft(input.PointerPosition, screenHeight), overUI)) orbiting = true;
        if (!input.IsDown(PointerButton.Secondary)) orbiting = false;
        if (input.IsPressed(PointerButton.Middle) && !overUI) panning = true;
        if (!input.IsDown(PointerButton.Middle)) panning = false;

        control.Update(new CameraInput
        {
            MouseDelta = input.PointerDelta,
            Orbit = orbiting && !OrbitGate.AnyGrabbing(scene),
            Pan = panning,
            Wheel = overUI ? 0f : input.Wheel,
            Fast = keys.Held(KeyCommand.FlyFaster),
            Reset = keys.Pressed(KeyCommand.ResetCamera),
            Fly = new(
                keys.Axis(KeyCommand.FlyRight, KeyCommand.FlyLeft),
                keys.Axis(KeyCommand.FlyUp, KeyCommand.FlyDown),
                keys.Axis(KeyCommand.FlyForward, KeyCommand.FlyBack)),
        }, dt);
    }
}
