namespace Scanstage.Desktop.Hud;

/// <summary>What the window does for a key of its key table.</summary>
internal enum KeyCommand
{
    FlyForward,
    FlyBack,
    FlyLeft,
    FlyRight,
    FlyDown,
    FlyUp,
    FlyFaster,
    ResetCamera,
    /// <summary>Nothing of the window's own: the key reaches the scene through the engine's input.</summary>
    Scene,
    ToggleHelp,
    ToggleLog,
    ToggleHud,
    TogglePanels,
    Screenshot,
    CloseOrQuit,
    /// <summary>Saves the scene's cloud under scans/, with Ctrl held.</summary>
    ExportScan,
    /// <summary>Quits at once, with Ctrl held.</summary>
    Quit,
}
