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
/// The windowed program: the <see cref="FrameDriver"/> runs each frame as it does headless, and
/// the window adds what only it has: the real mouse and keyboard, the ImGui panels, the help, log
/// and HUD, dropped files, drawing and the swap. Split by concern: this file opens and closes the
/// window; <c>.Frame</c> runs the loop and draws, <c>.Input</c> is the window's share of a frame,
/// <c>.Timing</c> measures the drawing, <c>.Panels</c> runs the ImGui pass, <c>.Screenshots</c>
/// saves the picture and <c>.Stats</c> gives the report its window sections.
/// </summary>
internal sealed partial class DesktopApp : IFrameHost
{
    private readonly Options options;
    private readonly GameLoop loop;
    private readonly WorldLabelLayer worldLabels = new();
    private readonly HudOverlay hud = new();
    private readonly CloudLegend cloudLegend = new();
    private readonly ScaleBarOverlay scaleBar = new();
    private readonly PointLabelTip pointLabelTip = new();
    private readonly FrameDriver driver;
    private SceneRenderer renderer = null!;
    private ShaderLibrary shaders = null!;
    private TextRenderer text = null!;
    private readonly ScanSession? session;
    private readonly UserSettings? settings;
    private bool glThread;

    public DesktopApp(Options options, GameLoop loop, InputScript? inputScript = null, ScanSession? session = null, UserSettings? settings = null)
    {
        this.options = options;
        this.loop = loop;
        this.session = session;
        this.settings = settings;
        driver = new FrameDriver(options, loop, this, inputScript, session);
        hostAllocation = new AllocationMeter(options.Frames);
    }

    public RunStats Stats => driver.Stats;

    public int Run(string startScene, Action<Scene>? onLoaded)
    {
        // Mesa's threaded dispatch is the user's choice: it shortens the submit figure under a
        // software rasteriser but lengthens whole frames of the scanner scene there.
        glThread = Environment.GetEnvironmentVariable("mesa_glthread") is "true" or "1";
        if (DisplayCheck.WhyNoDisplay(out var displayHeld) is string why)
        {
            Terminal.Error($"Cannot open a window: {why}. Use --headless to run without one.");
            return ExitCodes.NoWindow;
        }
        using (displayHeld)
        {
            RaylibLog.Install();
            BuiltInCapture.Install();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
            // Should the window layer still fail to start, raylib would go on into a crash; the
            // log hears of it first and ends the run with the documented code instead.
            RaylibLog.OnPlatformFailure = detail =>
            {
                Terminal.Error($"Cannot open a window: {detail}. Use --headless to run without one.");
                Environment.Exit(ExitCodes.NoWindow);
            };
            Raylib.InitWindow(options.Width, options.Height, "Scanstage");
            RaylibLog.OnPlatformFailure = null;
        }
        if (!Raylib.IsWindowReady())
        {
            Terminal.Error("Cannot open a window (no display?). Use --headless to run without one.");
            return ExitCodes.NoWindow;
        }
        WindowLossWatch.Install(why => { loop.Log.Error(why); driver.WriteReport(WindowSections()); });
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.MaxFps is int fps) Raylib.SetTargetFPS(fps);
            devices.Open(loop.Log.Log);
            Raylib.SetWindowMinSize(320, 200);
            Gl.Load();
            string baseDir = AppContext.BaseDirectory;
            text = TextRenderer.Load(Path.Combine(baseDir, "Fonts", "DejaVuSans.ttf"), loop.Log.Warning);
            shaders = new ShaderLibrary(Path.Combine(baseDir, "Shaders"), loop.Log);
            renderer = new SceneRenderer(shaders, loop.Log);
            OpenPanels(Path.Combine(baseDir, "Fonts", "DejaVuSans.ttf"));

            loop.Scenes.SceneUnloaded += scene =>
            {
                renderer.DropAll();
                KeepLayout(scene);
                panels.Reset();
            };
            loop.Scenes.SceneLoaded += scene =>
            {
                ShowKeptLayout(scene);
                Raylib.SetWindowTitle($"Scanstage — {scene.Name}");
                onLoaded?.Invoke(scene);
                driver.CameraControl.Attach(scene.MainCamera);
            };
            SyncScreen();
            loop.Scenes.LoadNow(startScene);
            if (session?.CheckTurns(loop.ActiveScene) is string turnsError)
            {
                loop.Log.Error(turnsError);
                return ExitCodes.Usage;
            }

            Loop();
            KeepLayout(loop.ActiveScene);
            settings?.Save();
            // A report or screenshot that was asked for and not written is a failed run.
            return driver.Finish(WindowSections(), () =>
            {
                if (shotFailed) return false;
                if (WindowLossWatch.Lost is not string lostWhy) return true;
                loop.Log.Error(lostWhy);
                return false;
            });
        }
        finally
        {
            devices.Dispose();
            ClosePanels();
            renderer?.Dispose();
            shaders?.Dispose();
            text?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void SyncScreen()
    {
        loop.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        loop.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }
}
