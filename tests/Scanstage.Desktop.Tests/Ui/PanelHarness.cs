using System.Numerics;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>
/// A scene's panels run through the real ImGui layer without a window: synthetic mouse events
/// go in, the binder writes the widget model, and the windows' rectangles come out.
/// </summary>
internal sealed class PanelHarness : IDisposable
{
    private readonly ImGuiSession session;
    private readonly StatusWindow status = new();
    private readonly HudOverlay hud = new();
    private readonly FrameTimeGraph graph = new();
    private bool down;

    public PanelHarness(HeadlessRunner runner, int width, int height)
    {
        Runner = runner;
        Width = width;
        Height = height;
        session = new ImGuiSession(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
    }

    public HeadlessRunner Runner { get; }
    public int Width { get; set; }
    public int Height { get; set; }
    public PanelBinder Binder { get; } = new();
    public Scene Scene => Runner.Scene!;
    public bool WantsPointer { get; private set; }
    public Vector2 Pointer { get; private set; }

    /// <summary>Also shows the window's status box, which takes a corner among the panels.</summary>
    public bool WithStatus { get; set; }

    /// <summary>Panel windows plus the status box, as the window shows them.</summary>
    public List<PanelReport> Shown { get; } = new();

    /// <summary>One frame: the pointer at <paramref name="at"/>, the left button as given.</summary>
    public void Frame(Vector2 at, bool leftDown)
    {
        var io = session.IO;
        io.AddMousePosEvent(at.X, at.Y);
        if (leftDown != down) io.AddMouseButtonEvent(0, leftDown);
        down = leftDown;
        Pointer = at;
        session.NewFrame(1f / 60f, Width, Height);
        WantsPointer = io.WantCaptureMouse;
        Binder.Collect(Scene);
        Binder.Submit(Scene, Width, Height);
        if (WithStatus)
        {
            hud.CountFrame(1f / 60f);
            graph.Add(16.7);
            status.Submit(Runner.Loop, hud, graph, Binder.Panels, Width, Height);
        }
        session.Render();
        Shown.Clear();
        Shown.AddRange(Binder.Panels);
        if (WithStatus) Shown.Add(status.Box);
    }

    /// <summary>A few idle frames: windows settle at their sizes (ImGui measures a window in its first frames).</summary>
    public void Settle(int frames = 4)
    {
        for (int i = 0; i < frames; i++) Frame(Pointer, down);
    }

    public void Click(Vector2 at)
    {
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
    }


    public void Dispose() => session.Dispose();
}
