using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// What a host adds to the frame the <see cref="FrameDriver"/> runs: the real input devices, the
/// widgets' share of the pointer, its own overlays and key commands, and somewhere to show what a
/// command came to. The headless host adds no devices, no overlays and shows nothing; the window
/// adds all of them.
/// </summary>
internal interface IFrameHost
{
    /// <summary>Whether the host has input devices; without them and without a script a frame has no input to read.</summary>
    bool HasDevices { get; }

    /// <summary>Adds this frame's device input (mouse, keyboard, dropped files) to the frame, before any script line.</summary>
    void ReadDevices(InputFrame input);

    /// <summary>Lets the widgets see the pointer first; true when the pointer belongs to them.</summary>
    bool UpdateWidgets(Scene? scene, InputFrame input, float dt, int width, int height);

    /// <summary>
    /// True while a widget takes typing (a name or a number being typed in): the frame's keys are
    /// then the widget's alone, so typing "17" turns no view and "Front" flies nowhere.
    /// </summary>
    bool TypingInWidget => false;

    /// <summary>The host's own key commands (help, log, panels, screenshot), given this frame.</summary>
    void RunCommands(KeyState keys, Scene? scene, double wallSeconds);

    /// <summary>Esc, first asked of the host: true when it closed an overlay of its own.</summary>
    bool CloseOverlay();

    /// <summary>Shows what a command or a panel's button came to.</summary>
    void Show(CommandOutcome outcome, double wallSeconds);
}
