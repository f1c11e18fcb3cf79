using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// A titled screen-space panel that stacks controls top to bottom and grows to fit them. Each
/// control is its own child object, so scenes can find and rewire it by name.
/// </summary>
public sealed class ControlPanel
{
    public const float Padding = PanelMetrics.Padding;
    public const float TitleHeight = PanelMetrics.TitleHeight;
    public const float RowHeight = PanelMetrics.RowHeight;
    public const float RowGap = PanelMetrics.RowGap;

    private float nextY;

    private ControlPanel(Canvas canvas, Panel panel)
    {
        Canvas = canvas;
        Panel = panel;
        nextY = (panel.title.Length > 0 ? TitleHeight : 0f) + Padding;
        panel.size = new Vector2(panel.size.X, nextY + Padding - RowGap);
    }

    public Canvas Canvas { get; }
    public Panel Panel { get; }
    public SceneObject PanelObject => Panel.SceneObject;
    public Scene Scene => Panel.Scene;

    /// <summary>
    /// Makes a canvas named <paramref name="name"/> holding one panel of the given width,
    /// placed from <paramref name="anchor"/> by <paramref name="offset"/> pixels (x right, y down).
    /// </summary>
    public static ControlPanel Create(Scene scene, string name, string title, Anchor anchor, Vector2 offset, float width = 240f, int sortingOrder = 0)
    {
        var canvasObject = scene.CreateObject(name);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.ScreenSpace;
        canvas.sortingOrder = sortingOrder;
        var panelObject = scene.CreateObject(BackgroundName(name), canvasObject);
        var panel = panelObject.AddComponent<Panel>();
        panel.title = title;
        panel.anchor = anchor;
        panel.anchoredPosition = offset;
        panel.size = new Vector2(width, 0f);
        return new ControlPanel(canvas, panel);
    }

    /// <summary>The panel of the control panel named <paramref name="name"/> in <paramref name="scene"/>, or null when it has none.</summary>
    public static Panel? Find(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindIncludingInactive(BackgroundName(name))?.GetComponent<Panel>();
    }

    private static string BackgroundName(string name) => name + " Background";

    public Toggle AddToggle(string label, bool isOn, Action<bool>? onChanged = null, ToggleGroup? group = null)
    {
        var t = Add<Toggle>(label);
        t.label = label;
        t.isOn = isOn;
        group?.Register(t);
        if (onChanged is not null) t.onValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>A slider under its label, or beside it on one row when <paramref name="oneRow"/>.</summary>
    public Slider AddSlider(string label, float min, float max, float value, Action<float>? onChanged = null, bool wholeNumbers = false, bool oneRow = false)
    {
        var s = Add<Slider>(label, oneRow ? 1f : 2f);
        s.label = label;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    public Selector AddSelector(string label, IEnumerable<string> options, int value, Action<int>? onChanged = null)
    {
        var s = Add<Selector>(label);
        s.label = label;
        s.options = new List<string>(options);
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>One to three numbers typed in beside their label, on one row.</summary>
    public NumberField AddNumbers(string label, int components, Vector3 value, Action<Vector3>? onChanged = null, int decimals = 2)
    {
        var f = Add<NumberField>(label);
        f.label = label;
        f.components = Math.Clamp(components, 1, 3);
        f.decimals = Math.Clamp(decimals, 0, 6);
        f.SetValueWithoutNotify(value);
        if (onChanged is not null) f.onValueChanged.AddListener(onChanged);
        return f;
    }

    /// <summary>A line of text typed in beside its label; the value is handed on when the typing ends.</summary>
    public TextField AddTextField(string label, string text, Action<string>? onChanged = null, int maxLength = 40)
    {
        var f = Add<TextField>(label.Length > 0 ? label : "Text");
        f.label = label;
        f.maxLength = Math.Max(1, maxLength);
        f.SetTextWithoutNotify(text);
        if (onChanged is not null) f.onValueChanged.AddListener(onChanged);
        return f;
    }

    /// <summary>
    /// Puts the last three controls added on one row: the first <paramref name="firstShare"/> of the
    /// width, the second <paramref name="secondShare"/>, the third the rest.
    /// </summary>
    public void LastThreeInARow(Widget first, Widget second, Widget third, float firstShare, float secondShare)
    {
        float room = Panel.size.X - 4f * Padding;
        float a = room * Math.Clamp(firstShare, 0.1f, 0.8f), b = room * Math.Clamp(secondShare, 0.1f, 0.9f - firstShare), c = room - a - b;
        float y = first.anchoredPosition.Y;
        first.size = new Vector2(a, first.size.Y);
        second.anchoredPosition = new Vector2(2f * Padding + a, y);
        second.size = new Vector2(b, second.size.Y);
        third.anchoredPosition = new Vector2(3f * Padding + a + b, y);
        third.size = new Vector2(c, third.size.Y);
        nextY -= second.size.Y + third.size.Y + 2f * RowGap;
        Panel.size = new Vector2(Panel.size.X, nextY - RowGap + Padding);
    }

    public TextLabel AddLabel(string text, float fontSize = 16f)
    {
        var l = Add<TextLabel>(text.Length > 24 ? text[..24] : text);
        l.text = text;
        l.fontSize = fontSize;
        return l;
    }

    public Button AddButton(string label, Action? onClick = null)
    {
        var b = Add<Button>(label);
        b.label = label;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Puts the last two controls added side by side on one row, half the width each, so small
    /// panels stay short.
    /// </summary>
    public void PairLastTwo(Widget first, Widget second)
    {
        float half = (Panel.size.X - 3f * Padding) * 0.5f;
        first.size = new Vector2(half, first.size.Y);
        second.anchoredPosition = new Vector2(2f * Padding + half, first.anchoredPosition.Y);
        second.size = new Vector2(half, second.size.Y);
        nextY -= second.size.Y + RowGap;
        Panel.size = new Vector2(Panel.size.X, nextY - RowGap + Padding);
    }

    /// <summary>A control of <paramref name="rows"/> row heights under the previous one.</summary>
    private T Add<T>(string name, float rows = 1f) where T : Widget, new()
    {
        var o = Scene.CreateObject(name, PanelObject);
        var w = o.AddComponent<T>();
        float height = RowHeight * rows;
        w.anchor = Anchor.TopLeft;
        w.anchoredPosition = new Vector2(Padding, nextY);
        w.size = new Vector2(Panel.size.X - 2f * Padding, height);
        nextY += height + RowGap;
        Panel.size = new Vector2(Panel.size.X, nextY - RowGap + Padding);
        return w;
    }
}
