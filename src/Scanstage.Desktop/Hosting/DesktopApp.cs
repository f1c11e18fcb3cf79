using Raylib_cs;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Rendering;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Input.Scripts;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// The windowed program: one loop iteration reads the mouse and keyboard (widgets first, then
/// the camera, then the engine's input), ticks the game loop, draws the scene, the world
/// labels, the ImGui panels and HUD windows, the help, and swaps. Split by concern: this file opens and closes the
/// window; <c>.Frame</c> runs the loop, <c>.Input</c> reads mouse and keys, <c>.Timing</c>
/// measures, <c>.Panels</c> runs the ImGui pass, <c>.Screenshots</c> saves the picture and
/// <c>.Stats</c> writes the report.
/// </summary>
internal sealed partial class DesktopApp
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoWindowExitCode = 3;

    private readonly Options options;
    private readonly GameLoop loop;
    private readonly WorldLabelLayer worldLabels = new();
    private readonly HudOverlay hud = new();
    private readonly CloudLegend cloudLegend = new();
    private readonly CameraController cameraControl = new();
    private SceneRenderer renderer = null!;
    private ShaderLibrary shaders = null!;
    private TextRenderer text = null!;
    private readonly ScanSession? session;
    private bool quit, glThread, failed;

    public DesktopApp(Options options, GameLoop loop, InputScript? inputScript = null, ScanSession? session = null)
    {
        this.options = options;
        this.loop = loop;
        this.session = session;
        if (inputScript is not null) script = new InputScriptPlayer(inputScript);
        isKeyDown = KeyDown;
        isKeyPressed = KeyPressed;
        cameraDrive = new CameraDrive(cameraControl);
        frameAllocation = new AllocationMeter(options.Frames);
        hostAllocation = new AllocationMeter(options.Frames);
    }

    public RunStats Stats => stats;

    public int Run(string startScene, Action<Scene>? onLoaded)
    {
        // Mesa's threaded dispatch is the user's choice: it shortens the submit figure under a
        // software rasteriser but lengthens whole frames of the scanner scene there.
        glThread = Environment.GetEnvironmentVariable("mesa_glthread") is "true" or "1";
        if (DisplayCheck.WhyNoDisplay() is string why)
        {
            Console.Error.WriteLine($"Cannot open a window: {why}. Use --headless to run without one.");
            return NoWindowExitCode;
        }
        RaylibLog.Install();
        BuiltInCapture.Install();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Scanstage");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open a window (no display?). Use --headless to run without one.");
            return NoWindowExitCode;
        }
        WindowLossWatch.Install(why => { loop.Log.Error(why); WriteStatsIfAsked(); });
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            Gl.Load();
            string baseDir = AppContext.BaseDirectory;
            text = TextRenderer.Load(Path.Combine(baseDir, "Fonts", "DejaVuSans.ttf"), loop.Log.Warning);
            shaders = new ShaderLibrary(Path.Combine(baseDir, "Shaders"), loop.Log);
            renderer = new SceneRenderer(shaders, loop.Log);
            OpenPanels(Path.Combine(baseDir, "Fonts", "DejaVuSans.ttf"));

            loop.Scenes.SceneUnloaded += _ =>
            {
                renderer.DropAll();
                panels.Reset();
            };
            loop.Scenes.SceneLoaded += scene =>
            {
                Raylib.SetWindowTitle($"Scanstage — {scene.Name}");
                onLoaded?.Invoke(scene);
                cameraControl.Attach(scene.MainCamera);
            };
            SyncScreen();
            loop.Scenes.LoadNow(startScene);
            if (session?.CheckTurns(loop.ActiveScene) is string turnsError)
            {
                loop.Log.Error(turnsError);
                return Program.UsageExitCode;
            }

            Loop();
            if (session?.Failure is not null) failed = true;
            if (session?.ExportAtExit(loop) is string exportError)
            {
                loop.Log.Error(exportError);
                failed = true;
            }
            if (session?.Finish() is string finishError)
            {
                loop.Log.Error(finishError);
                failed = true;
            }
            if (WindowLossWatch.Lost is string lostWhy) { loop.Log.Error(lostWhy); failed = true; }
            if (!WriteStatsIfAsked()) failed = true;
        }
        finally
        {
            ClosePanels();
            renderer?.Dispose();
            shaders?.Dispose();
            text?.Dispose();
            Raylib.CloseWindow();
        }
        // A report or screenshot that was asked for and not written is a failed run.
        return failed ? 1 : 0;
    }

    private void SyncScreen()
    {
        loop.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        loop.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }
}
