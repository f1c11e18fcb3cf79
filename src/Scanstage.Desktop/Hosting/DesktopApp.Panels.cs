using Raylib_cs;
using Scanstage.Desktop.Hud;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private readonly PanelBinder panels = new();
    private readonly StatusWindow status = new();
    private readonly LogWindow log = new();
    private readonly FileBrowserWindow browserWindow = new();
    private Scanstage.Browsing.CloudFileBrowser? browser;
    private readonly FrameTimeGraph frameTimes = new();
    private readonly List<Scanstage.Settings.PanelSpot> layoutNow = new();
    private Scanstage.Settings.PanelLayoutReset? layoutReset;
    private int layoutChangesKept;
    private ImGuiSession ui = null!;
    private ImGuiRenderer uiRenderer = null!;
    private bool typingInWidget;

    bool IFrameHost.TypingInWidget => typingInWidget;

    private void OpenPanels(string fontPath)
    {
        ui = new ImGuiSession(fontPath);
        uiRenderer = new ImGuiRenderer(ui);
        ShowKeptWindows();
    }

    private void ClosePanels()
    {
        uiRenderer?.Dispose();
        ui?.Dispose();
    }

    /// <summary>
    /// Starts this frame's ImGui pass: feeds it the input, lets the panels see it and write their
    /// changes into the widget model. Returns whether the pointer belongs to the UI, so a click
    /// on a panel never reaches the scene.
    /// </summary>
    private bool UpdatePanels(Scene? scene, Scanstage.Engine.Input.InputFrame input, float dt, int w, int h)
    {
        var io = ui.IO;
        ImGuiInputFeed.Feed(io, input);
        ui.NewFrame(dt, w, h);
        // Decided by ImGui at the frame's start from where its windows stood: over one, dragging
        // one of its controls, or in an open list.
        bool overUI = io.WantCaptureMouse;
        typingInWidget = io.WantTextInput;
        if (scene is not null)
        {
            browser = scene.FindComponent<Scanstage.Browsing.CloudFileBrowser>();
            panels.Collect(scene);
            if (layoutReset?.TakeRequest() == true) ResetLayout();
            panels.Submit(scene, w, h);
            // Kept when a drop, a resize or a fold ends, not every frame.
            if ((panels.LayoutChanges != layoutChangesKept || log.Spot.Changed || browserWindow.Spot.Changed) && !io.MouseDown[0])
            {
                layoutChangesKept = panels.LayoutChanges;
                KeepLayout(scene);
                settings?.Save();
            }
        }
        else
        {
            browser = null;
            panels.Reset();
        }
        return overUI;
    }

    /// <summary>Hands the binder what the user left in <paramref name="scene"/> last time.</summary>
    private void ShowKeptLayout(Scene scene)
    {
        layoutReset = scene.FindComponent<Scanstage.Settings.PanelLayoutReset>();
        panels.Kept = settings?.Store.Layouts.Of(scene.Name) ?? [];
    }

    /// <summary>Notes where the panels of <paramref name="scene"/> stand now in the settings (saved by the caller or at exit).</summary>
    private void KeepLayout(Scene? scene)
    {
        if (settings is null) return;
        if (scene is not null)
        {
            panels.Capture(layoutNow);
            settings.Store.Layouts.Set(scene.Name, layoutNow);
        }
        layoutNow.Clear();
        foreach (var spot in new[] { log.Spot, browserWindow.Spot })
        {
            spot.Changed = false;
            if (spot.Spot is { } s) layoutNow.Add(s);
        }
        settings.Store.Layouts.Set(Scanstage.Settings.PanelLayouts.ProgramWindows, layoutNow);
    }

    /// <summary>The log and the file browser open where the user left them in an earlier run.</summary>
    private void ShowKeptWindows()
    {
        if (settings is null) return;
        var kept = settings.Store.Layouts.Of(Scanstage.Settings.PanelLayouts.ProgramWindows);
        foreach (var spot in new[] { log.Spot, browserWindow.Spot })
            foreach (var s in kept)
                if (s.Id == spot.Id) spot.Kept = s;
    }

    /// <summary>"Reset layout": every panel back to its place, and no layout kept for any scene.</summary>
    private void ResetLayout()
    {
        panels.ResetLayout();
        log.Spot.Reset();
        browserWindow.Spot.Reset();
        if (settings is null) return;
        settings.Store.Layouts.Clear();
        settings.Save();
        const string said = "Panel layout reset: every panel is back in its place.";
        loop.Log.Log(said);
        hud.ShowNotice(said, WallSeconds, error: false);
    }

    /// <summary>Adds the window's own ImGui windows and draws the frame's ImGui output.</summary>
    private void DrawPanels(int w, int h)
    {
        if (hud.ShowHud) status.Submit(loop, hud, frameTimes, panels.Panels, w, h);
        if (hud.ShowLog && !log.Submit(loop.Log, w, h)) hud.ShowLog = false;
        if (!panels.Hidden) browserWindow.Submit(browser, w, h);
        uiRenderer.Render(ui.Render(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private Dictionary<string, object> UiStats()
    {
        var list = new List<Dictionary<string, object>>();
        foreach (var p in panels.Panels)
        {
            list.Add(new Dictionary<string, object>
            {
                ["title"] = p.Title,
                ["x"] = Math.Round(p.X, 1),
                ["y"] = Math.Round(p.Y, 1),
                ["width"] = Math.Round(p.Width, 1),
                ["height"] = Math.Round(p.Height, 1),
                ["collapsed"] = p.Collapsed,
            });
        }
        var ui = new Dictionary<string, object> { ["panels"] = list, ["hidden"] = panels.Hidden, ["inputSource"] = devices.Source };
        var bar = scaleBar.Box;
        if (bar.Width > 0f)
        {
            ui["scaleBar"] = new Dictionary<string, object>
            {
                ["x"] = Math.Round(bar.X, 1),
                ["y"] = Math.Round(bar.Y, 1),
                ["width"] = Math.Round(bar.Width, 1),
                ["height"] = Math.Round(bar.Height, 1),
            };
        }
        return ui;
    }
}
