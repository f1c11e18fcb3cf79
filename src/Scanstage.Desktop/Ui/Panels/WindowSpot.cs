using System.Numerics;
using ImGuiNET;
using Scanstage.Settings;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Where one of the program's own movable, resizable windows (the log, the file browser) stands:
/// it opens where the user left it in an earlier run, kept on the screen, and notes each move or
/// resize the user ends, so the layout can be kept.
/// </summary>
internal sealed class WindowSpot
{
    private bool moving;

    public WindowSpot(string id) => Id = id;

    public string Id { get; }

    /// <summary>Where the kept layout had it, or null.</summary>
    public PanelSpot? Kept { get; set; }

    /// <summary>True once the user has ended a move or resize that was not kept yet.</summary>
    public bool Changed { get; set; }

    private bool shown, backHome;
    private Vector2 at, size;

    /// <summary>Forgets the kept place and sends an open window back to where it first opens.</summary>
    public void Reset()
    {
        Kept = null;
        shown = false;
        moving = false;
        Changed = false;
        backHome = true;
    }

    /// <summary>Before the window's Begin: its place when it appears, the kept one when there is one, else <paramref name="defaultAt"/>.</summary>
    public void Next(Vector2 defaultAt, Vector2 defaultSize, Vector2 screen)
    {
        var (place, extent) = (defaultAt, defaultSize);
        if (Kept is { } k)
        {
            extent = new Vector2(MathF.Min(k.Width, screen.X), MathF.Min(k.Height, screen.Y));
            place = PanelBinder.OnScreen(new Vector2(k.X, k.Y), extent, screen);
        }
        var when = backHome ? ImGuiCond.Always : ImGuiCond.Appearing;
        backHome = false;
        ImGui.SetNextWindowPos(place, when);
        ImGui.SetNextWindowSize(extent, when);
    }

    /// <summary>Inside the window, after its Begin.</summary>
    public void Note()
    {
        var p = ImGui.GetWindowPos();
        var s = ImGui.GetWindowSize();
        bool held = ImGui.IsMouseDown(ImGuiMouseButton.Left);
        if (shown && held && (Vector2.DistanceSquared(p, at) > 0.25f || Vector2.DistanceSquared(s, size) > 0.25f)) moving = true;
        else if (moving && !held)
        {
            moving = false;
            Changed = true;
        }
        at = p;
        size = s;
        shown = true;
    }

    /// <summary>What to keep: where it stood this run, else what was kept before, else null.</summary>
    public PanelSpot? Spot => shown ? new PanelSpot(Id, at.X, at.Y, size.X, size.Y, false, true) : Kept;
}
