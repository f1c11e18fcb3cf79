using Raylib_cs;
using Scanstage.Desktop.Hosting.XInput;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly WindowDevices devices = new();

    /// <summary>Script lines replayed so far.</summary>
    public int ScriptEventsReplayed => driver.ScriptEventsReplayed;

    private double WallSeconds => TickClock.MillisecondsSince(startTicks) / 1000.0;

    bool IFrameHost.HasDevices => true;

    void IFrameHost.ReadDevices(InputFrame input) => devices.Read(input);

    // The panels see the pointer before the keys, the camera and the scene do.
    bool IFrameHost.UpdateWidgets(Scene? scene, InputFrame input, float dt, int width, int height) => UpdatePanels(scene, input, dt, width, height);

    /// <summary>The window's own key commands, given this frame; the driver runs the ones both hosts share.</summary>
    void IFrameHost.RunCommands(KeyState keys, Scene? scene, double wallSeconds)
    {
        if (keys.Pressed(KeyCommand.ToggleHelp)) hud.ShowHelp = !hud.ShowHelp;
        if (keys.Pressed(KeyCommand.ToggleLog)) hud.ShowLog = !hud.ShowLog;
        if (keys.Pressed(KeyCommand.ToggleHud)) hud.ShowHud = !hud.ShowHud;
        if (keys.Pressed(KeyCommand.TogglePanels)) panels.Hidden = !panels.Hidden;
        if (keys.Pressed(KeyCommand.Screenshot)) RequestScreenshot(scene?.Name);
        OpenDroppedFile();
        OpenChosenFile();
    }

    /// <summary>Esc closes the help first, then the log.</summary>
    bool IFrameHost.CloseOverlay()
    {
        if (hud.ShowHelp) hud.ShowHelp = false;
        else if (hud.ShowLog) hud.ShowLog = false;
        else return false;
        return true;
    }

    /// <summary>Each save tried (the Export key, a panel's button) is said on screen as well as in the log.</summary>
    void IFrameHost.Show(CommandOutcome outcome, double wallSeconds) => hud.ShowNotice(outcome.Text, wallSeconds, error: outcome.Failed);

    /// <summary>A file picked in the browser or the recent list opens as a dropped one does.</summary>
    private void OpenChosenFile()
    {
        if (session is null || browser?.TakeRequest() is not string path) return;
        if (session.OpenDropped(loop, path) is string why) hud.ShowNotice(why, WallSeconds, error: true);
    }

    /// <summary>A file dropped on the window opens in the Viewer (a cloud) or the World scene (a glTF world); a bad one is said in the log and on screen, and the scene stays.</summary>
    private void OpenDroppedFile()
    {
        if (session is null || !Raylib.IsFileDropped()) return;
        string[] paths = Raylib.GetDroppedFiles();
        if (paths.Length == 0) return;
        if (paths.Length > 1) loop.Log.Warning($"{paths.Length} files dropped; opening the first, {paths[0]}.");
        if (session.OpenDropped(loop, paths[0]) is string why) hud.ShowNotice(why, WallSeconds, error: true);
    }
}
