using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Widgets;

/// <summary>
/// Operates a scene's screen-space widgets with a pointer by their layout rectangles alone, with
/// no drawing: the rule a host without a GPU uses (headless runs and scripted tests). Canvases
/// go in sorting order, widgets parent first; the topmost panel or control under the pointer
/// takes the click (bare text labels never do). A toggle or button acts when the button is
/// released over the widget it was pressed on; a slider follows the pointer along its track
/// while held; a selector opens on a press and the next press picks the option under it.
/// </summary>
public sealed class WidgetPointer
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Widget> widgets = new();
    private Widget? pressed;
    private Slider? dragging;
    private Selector? open;

    /// <summary>True when the pointer is over a panel or control, dragging a slider, or on an open list.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The live screen-space widgets in drawing order, as of the last update.</summary>
    public IReadOnlyList<Widget> Widgets => widgets;

    /// <summary>Forgets widget state that belonged to a scene that was left.</summary>
    public void Reset()
    {
        pressed = null;
        dragging = null;
        open = null;
        canvases.Clear();
        widgets.Clear();
    }

    /// <summary>
    /// Feeds one frame of the primary button (position from the top left); value changes call
    /// their listeners at once.
    /// </summary>
    public void Update(Scene scene, float x, float y, bool isPressed, bool isDown, bool isReleased, int width, int height)
    {
        Collect(scene);
        Widget? hovered = null;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w is not TextLabel && w.GetScreenRect(width, height).Contains(x, y)) { hovered = w; break; }
        }

        bool overList = false;
        if (open is not null)
        {
            var list = OptionsRect(open, width, height);
            overList = list.Contains(x, y);
            if (isPressed)
            {
                var chosen = open;
                int option = overList ? Math.Clamp((int)((y - list.Y) / OptionHeight(open, width, height)), 0, open.options.Count - 1) : -1;
                open = null;
                if (option >= 0 && chosen.interactable)
                    scene.Guard(chosen, () => chosen.Value = option, "selector change");
                PointerOverUI = true;
                pressed = null;
                return;
            }
        }

        if (dragging is not null)
        {
            if (isDown) DragTo(scene, dragging, x, width, height);
            else dragging = null;
        }
        else if (isPressed && hovered is not null)
        {
            pressed = hovered;
            if (hovered is Slider s && s.interactable)
            {
                dragging = s;
                DragTo(scene, s, x, width, height);
            }
            else if (hovered is Selector sel && sel.interactable && sel.options.Count > 0) open = sel;
        }
        if (isReleased && pressed is not null && dragging is null)
        {
            var target = pressed;
            pressed = null;
            if (ReferenceEquals(target, hovered))
            {
                if (target is Toggle t) scene.Guard(t, t.Click, "toggle change");
                else if (target is Button b) scene.Guard(b, b.Click, "button click");
            }
        }
        if (!isDown && !isReleased) pressed = null;

        PointerOverUI = hovered is not null || dragging is not null || overList || pressed is not null;
    }

    /// <summary>The part of a slider the pointer drags along: the right of a label on one row, the lower half of a tall slider.</summary>
    public static ScreenRect SliderTrack(Slider s, int width, int height)
    {
        var r = s.GetScreenRect(width, height);
        if (s.size.Y >= 40f) return new ScreenRect(r.X + 8f, r.Y + r.Height * 0.5f, r.Width - 16f, r.Height * 0.5f);
        float left = r.X + r.Width * 0.42f;
        return new ScreenRect(left, r.Y, Math.Max(8f, r.Right - 48f - left), r.Height);
    }

    /// <summary>The box of a selector's current option: right of its label when there is room for one.</summary>
    public static ScreenRect SelectorBox(Selector s, int width, int height)
    {
        var r = s.GetScreenRect(width, height);
        if (s.label.Length == 0 || r.Width < 160f) return r;
        float left = r.X + r.Width * 0.42f;
        return new ScreenRect(left, r.Y, r.Right - left, r.Height);
    }

    /// <summary>The open list of a selector: below its box, or above when it would leave the screen.</summary>
    public static ScreenRect OptionsRect(Selector s, int width, int height)
    {
        var box = SelectorBox(s, width, height);
        float h = OptionHeight(s, width, height) * s.options.Count;
        float y = box.Bottom + 2f;
        if (y + h > height && box.Y - h - 2f >= 0f) y = box.Y - h - 2f;
        return new ScreenRect(box.X, y, box.Width, h);
    }

    public static float OptionHeight(Selector s, int width, int height) => Math.Max(22f, SelectorBox(s, width, height).Height);

    private static void DragTo(Scene scene, Slider s, float x, int width, int height)
    {
        var track = SliderTrack(s, width, height);
        float t = track.Width <= 0f ? 0f : Math.Clamp((x - track.X) / track.Width, 0f, 1f);
        if (s.minValue == s.maxValue) return;
        float v = s.minValue + (s.maxValue - s.minValue) * t;
        if (v != s.value) scene.Guard(s, () => s.Value = v, "slider change");
    }

    private void Collect(Scene scene)
    {
        canvases.Clear();
        widgets.Clear();
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Canvas c || !c.IsActiveAndEnabled) continue;
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortingOrder > c.sortingOrder) at--;
            canvases.Insert(at, c);
        }
        foreach (var c in canvases)
            if (c.renderMode == CanvasMode.ScreenSpace) Walk(c.SceneObject, true);
        if (open is not null && !widgets.Contains(open)) open = null;
        if (dragging is not null && !widgets.Contains(dragging)) dragging = null;
    }

    private void Walk(SceneObject o, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        // A nested canvas goes on its own, in its own order.
        if (!isRoot && o.GetComponent<Canvas>() is not null) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w && w.IsActiveAndEnabled) widgets.Add(w);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, false);
    }
}
