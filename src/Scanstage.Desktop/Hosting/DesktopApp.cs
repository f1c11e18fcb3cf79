using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Controls;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Rendering;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// The windowed program: one loop iteration reads the mouse and keyboard (widgets first, then
/// the camera, then the engine's input), ticks the game loop, draws the scene, the world
/// labels, the widgets and the HUD, and swaps.
/// </summary>
internal sealed class DesktopApp
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoWindowExitCode = 3;

    private readonly Options options;
    private readonly GameLoop loop;
    private readonly RunStats stats = new();
    private readonly WidgetLayer widgets = new();
    private readonly WorldLabelLayer worldLabels = new();
    private readonly HudOverlay hud = new();
    private readonly CameraController cameraControl = new();
    private SceneRenderer renderer = null!;
    private ShaderLibrary shaders = null!;
    private TextRenderer text = null!;
    private bool orbiting, panning, quit, glThread, failed;
    private string? pendingScreenshot;
    private const int WarmFrames = 120;
    private long hostAllocated, hostFrames;
    private readonly SampleWindow meshMs = new(), tickMs = new();
    private readonly HashSet<string> reportedFaults = new(StringComparer.Ordinal);

    public DesktopApp(Options options, GameLoop loop)
    {
        this.options = options;
        this.loop = loop;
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
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Scanstage");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open a window (no display?). Use --headless to run without one.");
            return NoWindowExitCode;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            Gl.Load();
            string baseDir = AppContext.BaseDirectory;
            text = TextRenderer.Load(Path.Combine(baseDir, "Fonts", "DejaVuSans.ttf"), loop.Log.Warning);
            shaders = new ShaderLibrary(Path.Combine(baseDir, "Shaders"), loop.Log);
            renderer = new SceneRenderer(shaders, loop.Log);

            loop.Scenes.SceneUnloaded += _ =>
            {
                renderer.DropAll();
                widgets.Reset();
            };
            loop.Scenes.SceneLoaded += scene =>
            {
                Raylib.SetWindowTitle($"Scanstage — {scene.Name}");
                onLoaded?.Invoke(scene);
                cameraControl.Attach(scene.MainCamera);
            };
            SyncScreen();
            loop.Scenes.LoadNow(startScene);

            Loop();
            if (!WriteStatsIfAsked()) failed = true;
        }
        finally
        {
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

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (true)
        {
            bool last = quit || Raylib.WindowShouldClose() || (options.Frames is int n && frame + 1 >= n);
            long start = clock.ElapsedTicks;
            float dt = frame == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);

            SyncScreen();
            int w = loop.Screen.Width, h = loop.Screen.Height;
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            long allocInput = 0;
            try
            {
                HandleInput(dt, w, h);
                allocInput = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                long tickStart = clock.ElapsedTicks;
                loop.Tick(dt);
                tickMs.Add(Ms(clock.ElapsedTicks - tickStart));
            }
            catch (Exception ex)
            {
                ReportOnce(ex, "input and update");
            }
            allocStart = GC.GetAllocatedBytesForCurrentThread();

            long submitStart = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            try
            {
                Draw(clock, submitStart, dt, w, h);
            }
            catch (Exception ex)
            {
                SceneRenderer.RestoreState();
                ReportOnce(ex, "drawing");
            }
            Rlgl.DrawRenderBatchActive();
            stats.AddSubmit(Ms(clock.ElapsedTicks - submitStart));
            // The window's own per-frame work (input, drawing) once warm; the scene's is not ours to count.
            if (frame >= WarmFrames)
            {
                hostAllocated += allocInput + GC.GetAllocatedBytesForCurrentThread() - allocStart;
                hostFrames++;
            }

            if (last && options.Screenshot is not null && !Capture(options.Screenshot, report: false)) failed = true;
            if (pendingScreenshot is not null)
            {
                Capture(pendingScreenshot, report: true);
                pendingScreenshot = null;
            }
            Raylib.EndDrawing();
            stats.AddFrame(Ms(clock.ElapsedTicks - start));
            frame++;
            if (last) break;
        }
    }

    private void Draw(Stopwatch clock, long submitStart, float dt, int w, int h)
    {
        var scene = loop.ActiveScene;
        var camera = scene?.MainCamera;
        if (!ReferenceEquals(camera, cameraControl.Camera)) cameraControl.Attach(camera);
        Raylib.ClearBackground(UiStyle.ToRaylib(camera?.backgroundColor ?? new Engine.Mathematics.Color(0.09f, 0.1f, 0.12f)));
        if (scene is not null)
        {
            if (camera is not null)
            {
                renderer.Render(scene, camera, loop.Time.Now);
                meshMs.Add(Ms(clock.ElapsedTicks - submitStart));
                worldLabels.Draw(scene, camera, text, w, h);
            }
            widgets.Collect(scene);
            widgets.Draw(text, w, h);
        }
        hud.CountFrame(dt);
        hud.Draw(text, loop, w, h, widgets.ScreenWidgets);
    }

    /// <summary>A fault of the window's own is logged once per kind and the program goes on.</summary>
    private void ReportOnce(Exception ex, string stage)
    {
        if (reportedFaults.Add(ex.GetType().FullName + ": " + ex.Message))
            loop.Log.Error($"{ex.GetType().Name} in the window's {stage}: {ex.Message}");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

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

        if (Raylib.IsKeyPressed(KeyboardKey.F1)) hud.ShowHelp = !hud.ShowHelp;
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) hud.ShowLog = !hud.ShowLog;
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) hud.ShowHud = !hud.ShowHud;
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            pendingScreenshot = Path.Combine("screenshots", $"scanstage-{scene?.Name ?? "none"}-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (hud.ShowHelp || hud.ShowLog) { hud.ShowHelp = false; hud.ShowLog = false; }
            else quit = true;
        }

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
            Fast = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Reset = Raylib.IsKeyPressed(KeyboardKey.R),
            Fly = new Vector3(
                Axis(KeyboardKey.D, KeyboardKey.A),
                Axis(KeyboardKey.E, KeyboardKey.Q),
                Axis(KeyboardKey.W, KeyboardKey.S)),
        };
        cameraControl.Update(input, dt);

        DesktopInput.Feed(loop.Input, mouse, h, overUI);
    }

    private static float Axis(KeyboardKey plus, KeyboardKey minus) =>
        (Raylib.IsKeyDown(plus) ? 1f : 0f) - (Raylib.IsKeyDown(minus) ? 1f : 0f);

    private bool Capture(string path, bool report)
    {
        try
        {
            ScreenCapture.SavePng(path, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (report) loop.Log.Log($"Screenshot saved to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            loop.Log.Error($"Screenshot '{path}' could not be saved: {ex.Message}");
            return false;
        }
    }

    private bool WriteStatsIfAsked()
    {
        if (options.Stats is null) return true;
        var extra = new Dictionary<string, object>
        {
            ["headless"] = false,
            ["sceneLoads"] = loop.Scenes.LoadCount,
            ["renderer"] = new Dictionary<string, object>
            {
                ["meshes"] = renderer.MeshCount,
                ["drawCalls"] = renderer.LastDrawCount,
                ["positionUploads"] = renderer.PositionUploads,
                ["attributeUploads"] = renderer.AttributeUploads,
                ["indexUploads"] = renderer.IndexUploads,
                ["shaderVariants"] = shaders.VariantCount,
                ["threadedDriver"] = glThread,
                ["meshesMsP50"] = Math.Round(RunStats.Percentile(meshMs, 50), 3),
                ["tickMsP50"] = Math.Round(RunStats.Percentile(tickMs, 50), 3),
                ["allocatedBytesPerFrame"] = hostFrames == 0 ? 0 : Math.Round((double)hostAllocated / hostFrames, 1),
                ["width"] = Raylib.GetRenderWidth(),
                ["height"] = Raylib.GetRenderHeight(),
            },
        };
        return StatsWriter.Write(options.Stats, stats.ToJson(loop, extra), loop.Log);
    }
}
