using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Ui;

/// <summary>
/// Draws the screen-space canvases of a scene and operates them with the mouse. Canvases draw
/// in sorting order, widgets parent first; the topmost widget under the pointer takes the
/// click. Panels and controls claim the pointer so the 3D pointer never sees a click meant for
/// the UI; bare text labels do not, since hover labels follow the pointer around.
/// </summary>
internal sealed partial class WidgetLayer
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Widget> widgets = new();
    private readonly CharBuffer buffer = new();
    private Widget? pressed;
    private Slider? dragging;
    private Selector? open;
    private Widget? hovered;
    private int hoveredOption = -1;

    /// <summary>True when the pointer is over a panel or control, dragging a slider, or on an open list.</summary>
    public bool PointerOverUI { get; private set; }

    public IReadOnlyList<Widget> ScreenWidgets => widgets;

    /// <summary>Forgets widget state that belonged to a scene that was left.</summary>
    public void Reset()
    {
        pressed = null;
        dragging = null;
        open = null;
        hovered = null;
        canvases.Clear();
        widgets.Clear();
    }

    /// <summary>Lists the live screen-space widgets in drawing order.</summary>
    public void Collect(Scene scene)
    {
        canvases.Clear();
        widgets.Clear();
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && c.IsActiveAndEnabled) InsertSorted(c);
        foreach (var c in canvases)
            if (c.renderMode == CanvasMode.ScreenSpace) Walk(c.SceneObject, true);
        if (open is not null && !widgets.Contains(open)) open = null;
        if (dragging is not null && !widgets.Contains(dragging)) dragging = null;
    }

    private void InsertSorted(Canvas c)
    {
        int at = canvases.Count;
        while (at > 0 && canvases[at - 1].sortingOrder > c.sortingOrder) at--;
        canvases.Insert(at, c);
    }

    private void Walk(SceneObject o, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        // A nested canvas draws on its own, in its own order.
        if (!isRoot && o.GetComponent<Canvas>() is not null) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w && w.IsActiveAndEnabled) widgets.Add(w);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, false);
    }

    private static bool Claims(Widget w) => w is not TextLabel;

    /// <summary>Feeds this frame's pointer to the widgets; value changes call their listeners at once.</summary>
    public void Update(Scene scene, PointerFrame p, int width, int height)
    {
        hovered = null;
        hoveredOption = -1;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (Claims(w) && w.GetScreenRect(width, height).Contains(p.Position.X, p.Position.Y)) { hovered = w; break; }
        }

        bool overList = false;
        if (open is not null)
        {
            var list = OptionsRect(open, width, height);
            overList = list.Contains(p.Position.X, p.Position.Y);
            if (overList) hoveredOption = Math.Clamp((int)((p.Position.Y - list.Y) / OptionHeight(open, width, height)), 0, open.options.Count - 1);
            if (p.Pressed)
            {
                var chosen = open;
                int option = hoveredOption;
                open = null;
                if (overList && option >= 0 && chosen.interactable)
                    scene.Guard(chosen, () => chosen.Value = option, "selector change");
                PointerOverUI = true;
                pressed = null;
                return;
            }
        }

        if (dragging is not null)
        {
            if (p.Down) DragTo(scene, dragging, p.Position.X, width, height);
            else dragging = null;
        }
        else if (p.Pressed && hovered is not null)
        {
            pressed = hovered;
            if (hovered is Slider s && s.interactable)
            {
                dragging = s;
                DragTo(scene, s, p.Position.X, width, height);
            }
            else if (hovered is Selector sel && sel.interactable && sel.options.Count > 0)
            {
                open = sel;
            }
        }
        else if (p.Released && pressed is not null)
        {
            var target = pressed;
            pressed = null;
            if (ReferenceEquals(target, hovered))
            {
                if (target is Toggle t) scene.Guard(t, t.Click, "toggle change");
                else if (target is Button b) scene.Guard(b, b.Click, "button click");
            }
        }
        if (!p.Down && !p.Released) pressed = null;

        PointerOverUI = hovered is not null || dragging is not null || overList || pressed is not null;
    }

    private static void DragTo(Scene scene, Slider s, float x, int width, int height)
    {
        var track = SliderTrack(s, width, height);
        float t = track.Width <= 0f ? 0f : Math.Clamp((x - track.X) / track.Width, 0f, 1f);
        if (s.minValue == s.maxValue) return;
        float v = s.minValue + (s.maxValue - s.minValue) * t;
        if (v != s.value) scene.Guard(s, () => s.Value = v, "slider change");
    }
}
