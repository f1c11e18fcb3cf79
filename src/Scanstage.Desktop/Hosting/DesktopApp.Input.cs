using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Hud;
using Scanstage.Engine.Input;
using Scanstage.Engine.Input.Scripts;
using Scanstage.PointClouds.Export;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly InputFrame input = new();
    private readonly QuitGate quitGate = new();
    private readonly Func<KeyboardKey, bool> isKeyDown, isKeyPressed;
    private readonly KeyState keys = new(KeyTable.Keys);
    private InputScriptPlayer? script;
    private Vector2? lastMouse;
    private long inputFrames;
    private readonly CameraDrive cameraDrive;
    private ScanExport? shownExport;
    private Scanstage.Engine.Scenes.Scene? shownExportScene;
    private int shownExportVersion;

    /// <summary>Script lines replayed so far.</summary>
    public int ScriptEventsReplayed => script?.Replayed ?? 0;

    /// <summary>
    /// One frame of input: the devices and the script merge into one frame, then widgets see the
    /// pointer first, then the window's keys, the camera, and last the engine's input.
    /// </summary>
    private void HandleInput(float dt, int w, int h)
    {
        input.Begin();
        RaylibInput.Read(input, ref lastMouse);
        script?.Apply(inputFrames++, input);

        var scene = loop.ActiveScene;
        bool overUI = UpdatePanels(scene, dt, w, h);

        keys.Read(isKeyDown, isKeyPressed);
        RunKeyCommands(scene?.Name);
        OpenDroppedFile();

        cameraDrive.Update(scene, input, keys, overUI, h, dt);

        input.FeedTo(loop.Input, h, overUI);
    }

    private bool KeyDown(KeyboardKey key) => RaylibInput.FromRaylib(key) is Key k && input.IsKeyDown(k);

    private bool KeyPressed(KeyboardKey key) => RaylibInput.FromRaylib(key) is Key k && input.IsKeyPressed(k);

    /// <summary>The window's own key commands, given this frame; the camera's are read above.</summary>
    private void RunKeyCommands(string? sceneName)
    {
        if (keys.Pressed(KeyCommand.Quit))
        {
            quit = true;
            return;
        }
        if (keys.Pressed(KeyCommand.ToggleHelp)) hud.ShowHelp = !hud.ShowHelp;
        if (keys.Pressed(KeyCommand.ToggleLog)) hud.ShowLog = !hud.ShowLog;
        if (keys.Pressed(KeyCommand.ToggleHud)) hud.ShowHud = !hud.ShowHud;
        if (keys.Pressed(KeyCommand.TogglePanels)) panels.Hidden = !panels.Hidden;
        if (keys.Pressed(KeyCommand.Screenshot)) RequestScreenshot(sceneName);
        if (keys.Pressed(KeyCommand.ExportScan)) session?.ExportKey(loop);
        ShowExportOutcome();
        session?.Frame();
        if (session is not null && (session.Failure is not null || session.TurnsDone(loop))) quit = true;
        hud.WallSeconds = WallSeconds;
        if (keys.Pressed(KeyCommand.CloseOrQuit)) Escape();
        hud.QuitArmed = quitGate.IsArmed(WallSeconds);
    }

    /// <summary>
    /// Esc closes the topmost overlay, else leaves the current mode (a tool that has taken the
    /// pointer leaves on the same Esc, through the engine's input; or a camera drag), else counts
    /// towards quitting.
    /// </summary>
    private void Escape()
    {
        if (hud.ShowHelp) hud.ShowHelp = false;
        else if (hud.ShowLog) hud.ShowLog = false;
        else if (loop.Input.PointerOwner is not null) { }
        else if (cameraDrive.Dragging) cameraDrive.Cancel();
        else
        {
            if (quitGate.Escape(WallSeconds)) quit = true;
            return;
        }
        quitGate.Disarm();
    }

    private double WallSeconds => TickClock.MillisecondsSince(startTicks) / 1000.0;

    /// <summary>Each save tried (the Export key, a panel's button) is said on screen as well as in the log.</summary>
    private void ShowExportOutcome()
    {
        var scene = loop.ActiveScene;
        if (!ReferenceEquals(scene, shownExportScene))
        {
            // Looked up once a scene; a scene just loaded has said nothing yet.
            shownExportScene = scene;
            shownExport = scene?.FindComponent<ScanExport>();
            shownExportVersion = shownExport?.MessageVersion ?? 0;
        }
        var export = shownExport;
        if (export is null || export.MessageVersion == shownExportVersion) return;
        shownExportVersion = export.MessageVersion;
        hud.ShowNotice(export.LastMessage, WallSeconds, error: !export.LastWritten);
    }

    /// <summary>A file dropped on the window opens in the Viewer; a bad one is said in the log and on screen, and the scene stays.</summary>
    private void OpenDroppedFile()
    {
        if (session is null || !Raylib.IsFileDropped()) return;
        string[] paths = Raylib.GetDroppedFiles();
        if (paths.Length == 0) return;
        if (paths.Length > 1) loop.Log.Warning($"{paths.Length} files dropped; opening the first, {paths[0]}.");
        if (session.OpenInViewer(loop, paths[0]) is string why) hud.ShowNotice(why, WallSeconds, error: true);
    }
}
