using System.Numerics;
using ImGuiNET;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Settings;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Shows the screen-space widgets of a scene as ImGui windows and writes what the user does back
/// into the widget model, which stays the one truth: a panel is a window at the panel's layout
/// rectangle (until the user moves it), each control sits at its own rectangle inside it, and a
/// change goes through the widget's own setter, so its event fires once, with the value it
/// stored, in the order the controls were used. Free text labels (hover labels) are drawn behind
/// the windows and never take the pointer.
/// </summary>
internal sealed partial class PanelBinder
{
    /// <summary>The scenes' panel builder leaves this much for a title; ImGui's title bar is a little taller.</summary>
    public const float ModelTitleHeight = PanelMetrics.TitleHeight;

    private readonly List<Canvas> canvases = new();
    private readonly List<Panel> panels = new();
    private readonly List<int> firstControl = new();
    private readonly List<int> panelOrders = new();
    private readonly List<int> layoutOrder = new();
    private int walkingOrder;
    private readonly List<Widget> controls = new();
    private readonly List<Widget> free = new();
    private readonly Dictionary<Panel, PanelPlace> places = new();
    private readonly List<PanelReport> reports = new();
    private readonly List<(Vector2 At, Vector2 Size)> taken = new();

    private IReadOnlyList<PanelSpot> kept = [];

    /// <summary>
    /// The layout the user left in the scene now shown (<see cref="Capture"/> made it): a panel
    /// it lists comes up folded or not as it was and, when the user had moved it, where it
    /// stood, kept on the screen.
    /// </summary>
    public IReadOnlyList<PanelSpot> Kept
    {
        get => kept;
        set => kept = value ?? [];
    }

    /// <summary>Counts the user's changes to the layout: a panel dropped after a drag, a panel folded or unfolded.</summary>
    public int LayoutChanges { get; private set; }

    /// <summary>Tab hides every panel window; free labels stay.</summary>
    public bool Hidden { get; set; }

    /// <summary>The controls of the listed panels, in drawing order.</summary>
    public IReadOnlyList<Widget> Controls => controls;

    /// <summary>The panel windows shown in the last frame, in drawing order.</summary>
    public IReadOnlyList<PanelReport> Panels => reports;

    /// <summary>Forgets the windows of a scene that was left, so the next scene's start where it puts them.</summary>
    public void Reset()
    {
        canvases.Clear();
        panels.Clear();
        firstControl.Clear();
        panelOrders.Clear();
        controls.Clear();
        free.Clear();
        places.Clear();
        reports.Clear();
        kept = [];
    }

    /// <summary>Puts every panel back where the scene puts it, folded as it starts, and forgets the kept layout.</summary>
    public void ResetLayout()
    {
        places.Clear();
        kept = [];
    }

    /// <summary>
    /// The layout as it stands, for keeping: every panel shown in this scene so far, and what the
    /// kept layout said of panels not shown this time (one that only a loaded file brings up).
    /// </summary>
    public void Capture(List<PanelSpot> into)
    {
        into.Clear();
        foreach (var p in places.Values)
            if (p.Placed) into.Add(new PanelSpot(p.Id, p.At.X, p.At.Y, p.Size.X, p.Size.Y, p.Collapsed, p.MovedByUser));
        foreach (var s in kept)
            if (!into.Exists(c => c.Id == s.Id)) into.Add(s);
    }

    /// <summary>Lists the live screen-space panels and their controls in drawing order.</summary>
    public void Collect(Scene scene)
    {
        canvases.Clear();
        panels.Clear();
        firstControl.Clear();
        panelOrders.Clear();
        controls.Clear();
        free.Clear();
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && c.IsActiveAndEnabled && c.renderMode == CanvasMode.ScreenSpace) InsertSorted(c);
        foreach (var c in canvases)
        {
            walkingOrder = c.sortingOrder;
            Walk(c.SceneObject, true, false);
        }
        firstControl.Add(controls.Count);
    }

    private void InsertSorted(Canvas c)
    {
        int at = canvases.Count;
        while (at > 0 && canvases[at - 1].sortingOrder > c.sortingOrder) at--;
        canvases.Insert(at, c);
    }

    private void Walk(SceneObject o, bool isRoot, bool inPanel)
    {
        if (!o.ActiveInHierarchy) return;
        // A nested canvas draws on its own, in its own order.
        if (!isRoot && o.GetComponent<Canvas>() is not null) return;
        bool opensPanel = false;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            if (!inPanel && w is Panel p)
            {
                panels.Add(p);
                panelOrders.Add(walkingOrder);
                firstControl.Add(controls.Count);
                opensPanel = true;
            }
            else if (inPanel || opensPanel) controls.Add(w);
            else free.Add(w);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, false, inPanel || opensPanel);
    }

    /// <summary>
    /// Submits this frame's windows; call between the session's NewFrame and Render. Value
    /// changes call the widgets' listeners at once, each guarded by the scene.
    /// </summary>
    public void Submit(Scene scene, int width, int height)
    {
        reports.Clear();
        DrawFreeLabels(width, height);
        if (Hidden) return;
        for (int i = 0; i < panels.Count; i++) Restore(Place(panels[i]), width, height);
        // Windows the user put somewhere stay there; the others are laid out round them.
        taken.Clear();
        for (int i = 0; i < panels.Count; i++)
            if (places.TryGetValue(panels[i], out var p) && p.MovedByUser) taken.Add((p.At, p.Size));
        // The canvases drawn on top (the scene toggles) claim their places first; the rest are
        // laid out round them, so a tall panel never lands on the toggles.
        LayoutOrder();
        foreach (int i in layoutOrder)
            SubmitPanel(scene, panels[i], firstControl[i], firstControl[i + 1], width, height);
        // Reported in drawing order all the same.
        InDrawingOrder();
        for (int i = 0; i < free.Count; i++)
            if (free[i] is not TextLabel) SubmitFreeControl(scene, free[i], i, width, height);
    }

    /// <summary>The panels' indices, the highest canvas order first, drawing order kept within one.</summary>
    private void LayoutOrder()
    {
        layoutOrder.Clear();
        for (int i = 0; i < panels.Count; i++)
        {
            int at = layoutOrder.Count;
            while (at > 0 && panelOrders[layoutOrder[at - 1]] < panelOrders[i]) at--;
            layoutOrder.Insert(at, i);
        }
    }

    private void InDrawingOrder()
    {
        for (int k = 1; k < reports.Count; k++)
        {
            var r = reports[k];
            int order = layoutOrder[k];
            int at = k;
            while (at > 0 && layoutOrder[at - 1] > order)
            {
                reports[at] = reports[at - 1];
                layoutOrder[at] = layoutOrder[at - 1];
                at--;
            }
            reports[at] = r;
            layoutOrder[at] = order;
        }
    }

    private PanelPlace Place(Panel panel)
    {
        if (!places.TryGetValue(panel, out var place))
        {
            // Ids stay the same across loads of a scene, so ImGui keeps no stale window per visit.
            string title = panel.title.Length > 0 ? panel.title : panel.Name;
            string id = title + "##" + panel.Name;
            for (int n = 2; IdTaken(id); n++) id = title + "##" + panel.Name + "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            place = new PanelPlace(id) { Kept = KeptSpot(id) };
            places[panel] = place;
        }
        return place;
    }

    /// <summary>A panel the kept layout says the user moved comes up where it was, moved onto the screen if that is smaller now.</summary>
    private static void Restore(PanelPlace place, int width, int height)
    {
        if (place.Placed || place.Kept is not { Moved: true } spot || place.MovedByUser) return;
        var size = new Vector2(spot.Width, spot.Height);
        place.At = OnScreen(new Vector2(spot.X, spot.Y), size, new Vector2(width, height));
        place.Size = size;
        place.PlacedAt = place.At;
        place.MovedByUser = true;
    }

    /// <summary><paramref name="at"/> moved the least that keeps a window of <paramref name="size"/> on the screen (its top left when it is larger).</summary>
    internal static Vector2 OnScreen(Vector2 at, Vector2 size, Vector2 screen) => new(
        Math.Clamp(at.X, 0f, MathF.Max(0f, screen.X - size.X)),
        Math.Clamp(at.Y, 0f, MathF.Max(0f, screen.Y - size.Y)));

    private PanelSpot? KeptSpot(string id)
    {
        foreach (var s in kept)
            if (s.Id == id) return s;
        return null;
    }

    private bool IdTaken(string id)
    {
        foreach (var p in places.Values)
            if (p.Id == id) return true;
        return false;
    }

    private void SubmitPanel(Scene scene, Panel panel, int from, int to, int width, int height)
    {
        var place = Place(panel);
        var model = panel.GetScreenRect(width, height);
        bool titled = panel.title.Length > 0;
        float titleBar = ImGui.GetFrameHeight();
        float delta = titled ? titleBar - ModelTitleHeight : 0f;
        var full = new Vector2(model.Width, model.Height + delta);
        // Laid out at its full height while open (a scrolling one too), at its title bar's while folded.
        var size = place.Placed && place.Collapsed ? place.Size : full;
        var screen = new Vector2(width, height);
        if (!place.Placed && place.MovedByUser)
        {
            ImGui.SetNextWindowPos(place.At, ImGuiCond.Always);
        }
        else if (!place.MovedByUser)
        {
            var (fx, fy) = Widget.AnchorFractions(panel.anchor);
            var desired = PanelLayout.Clear(Anchored(model, panel.anchor, size), size, taken, screen, fy < 0.5f ? 1 : -1, fx <= 0.5f ? 1 : -1);
            // Its title stays on the window even when the panel is taller than the window.
            desired.Y = MathF.Max(desired.Y, 0f);
            var fit = place.Placed && place.Collapsed ? size : Fitted(full, desired.Y, height, titleBar);
            // A scroll bar widens it away from its anchored side.
            desired.X = MathF.Max(0f, desired.X - (fit.X - size.X) * fx);
            taken.Add((desired, fit));
            if (!place.Placed || Vector2.DistanceSquared(desired, place.PlacedAt) > 0.25f)
            {
                ImGui.SetNextWindowPos(desired, ImGuiCond.Always);
                place.PlacedAt = desired;
            }
        }
        else if (!ImGui.IsMouseDown(ImGuiMouseButton.Left) && DroppedOnAnother(place, screen) is Vector2 clear)
        {
            ImGui.SetNextWindowPos(clear, ImGuiCond.Always);
            place.PlacedAt = clear;
        }
        if (!place.Placed) ImGui.SetNextWindowCollapsed(place.Kept?.Collapsed ?? panel.startCollapsed, ImGuiCond.Always);
        // A folded panel keeps its full width; it is fitted once it opens.
        var shown = place.Placed && place.Collapsed ? full : Fitted(full, place.MovedByUser ? place.At.Y : place.PlacedAt.Y, height, titleBar);
        bool scrolls = shown.Y < full.Y;
        ImGui.SetNextWindowSize(shown, ImGuiCond.Always);
        var flags = ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoFocusOnAppearing;
        if (!scrolls) flags |= ImGuiWindowFlags.NoScrollbar | ImGuiWindowFlags.NoScrollWithMouse;
        if (!titled) flags |= ImGuiWindowFlags.NoTitleBar;
        var c = panel.color;
        ImGui.PushStyleColor(ImGuiCol.WindowBg, new Vector4(c.R, c.G, c.B, c.A));
        bool open = ImGui.Begin(place.Id, flags);
        ImGui.PopStyleColor();
        var pos = ImGui.GetWindowPos();
        bool held = ImGui.IsMouseDown(ImGuiMouseButton.Left);
        // Only a drag moves a window for good: ImGui's own nudges (keeping it on a resized screen) do not.
        if (place.Placed && Vector2.DistanceSquared(pos, place.PlacedAt) > 0.25f)
        {
            if (held) place.MovedByUser = true;
            else place.PlacedAt = pos;
        }
        // A drag ends in the first frame without the button, after any push off another panel.
        if (place.Placed && held && Vector2.DistanceSquared(pos, place.At) > 0.25f) place.Dragging = true;
        else if (place.Dragging && !held)
        {
            place.Dragging = false;
            LayoutChanges++;
        }
        if (titled && TitleClicked(pos, ImGui.GetWindowSize().X, titleBar)) ImGui.SetWindowCollapsed(!ImGui.IsWindowCollapsed());
        bool collapsed = ImGui.IsWindowCollapsed();
        if (place.Placed && collapsed != place.Collapsed) LayoutChanges++;
        place.Placed = true;
        place.Size = ImGui.GetWindowSize();
        place.At = pos;
        place.Collapsed = collapsed;
        if (open)
        {
            var origin = new Vector2(model.X, model.Y - delta);
            for (int i = from; i < to; i++)
            {
                ImGui.PushID(i);
                DrawControl(scene, controls[i], origin, width, height);
                ImGui.PopID();
            }
        }
        reports.Add(new PanelReport(titled ? panel.title : panel.Name, pos.X, pos.Y, place.Size.X, place.Size.Y, place.Collapsed));
        ImGui.End();
    }

    /// <summary>
    /// True when the left button was let go of over the title bar it was pressed on, without a
    /// drag: the title reads as the panel's fold, so a click on it folds or unfolds the panel as
    /// its arrow does. The arrow folds by itself, and the second click of a double-click is
    /// ImGui's own fold, so neither counts here.
    /// </summary>
    private static bool TitleClicked(Vector2 pos, float width, float titleBar)
    {
        if (!ImGui.IsMouseReleased(ImGuiMouseButton.Left) || !ImGui.IsWindowHovered()) return false;
        var io = ImGui.GetIO();
        if (io.MouseClickedCount[0] > 1) return false;
        float dragged = io.MouseDragThreshold;
        if (io.MouseDragMaxDistanceSqr[0] > dragged * dragged) return false;
        var style = ImGui.GetStyle();
        float arrowEnd = pos.X + style.FramePadding.X * 2f + ImGui.GetFontSize();
        bool OnTitle(Vector2 p) => p.X >= arrowEnd && p.X < pos.X + width && p.Y >= pos.Y && p.Y < pos.Y + titleBar;
        return OnTitle(io.MouseClickedPos[0]) && OnTitle(io.MousePos);
    }

    /// <summary>
    /// The window of a panel of <paramref name="full"/> size whose top is at <paramref name="top"/>:
    /// as tall as the room under its top allows, and then wider by a scroll bar, so a panel taller
    /// than the window scrolls rather than run off it and its controls keep their width.
    /// </summary>
    private static Vector2 Fitted(Vector2 full, float top, float screenHeight, float titleBar)
    {
        float room = MathF.Max(screenHeight - MathF.Max(top, 0f), 3f * titleBar);
        return full.Y <= room ? full : new Vector2(full.X + ImGui.GetStyle().ScrollbarSize, room);
    }

    /// <summary>Where a window the user let go of over another goes instead, or null when it covers none.</summary>
    private Vector2? DroppedOnAnother(PanelPlace place, Vector2 screen)
    {
        others.Clear();
        foreach (var p in places.Values)
            if (!ReferenceEquals(p, place) && p.Placed) others.Add((p.At, p.Size));
        var to = PanelLayout.Nudge(place.At, place.Size, others, screen);
        return Vector2.DistanceSquared(to, place.At) > 0.25f ? to : null;
    }

    private readonly List<(Vector2 At, Vector2 Size)> others = new();

    private static void SubmitFreeControl(Scene scene, Widget w, int index, int width, int height)
    {
        var r = w.GetScreenRect(width, height);
        ImGui.SetNextWindowPos(new Vector2(r.X, r.Y), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(r.Width, r.Height), ImGuiCond.Always);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowMinSize, Vector2.One);
        ImGui.PushID(index);
        if (ImGui.Begin("##free", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoBackground | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoMove))
            DrawControl(scene, w, new Vector2(r.X, r.Y), width, height);
        ImGui.End();
        ImGui.PopID();
        ImGui.PopStyleVar(2);
    }

    /// <summary>Where a window of <paramref name="size"/> stands when the model's anchor point is kept.</summary>
    internal static Vector2 Anchored(ScreenRect model, Anchor anchor, Vector2 size)
    {
        var (fx, fy) = Widget.AnchorFractions(anchor);
        return new Vector2(model.X + (model.Width - size.X) * fx, model.Y + (model.Height - size.Y) * fy);
    }
}
