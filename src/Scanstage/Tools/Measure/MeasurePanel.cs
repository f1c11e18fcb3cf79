using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Tools.Measure;

/// <summary>
/// Keeps the Measure panel and the tool in step: the toggles switch the modes (and follow the
/// keys), the buttons clear and copy, the labels show the status and the Δx, Δy, Δz of the
/// newest measure when it is a distance (in the files' axes, which it names), and a list holds every measure.
/// </summary>
public sealed class MeasurePanel : Component
{
    public const string NoMeasuresText = "No measures yet";

    public MeasureTool? tool;
    public Toggle? measureToggle;
    public Toggle? heightToggle;
    public Button? clearButton;
    public Button? copyButton;
    public TextLabel? statusLabel;
    public TextLabel? deltaLabel;
    /// <summary>Names the axes of the Δ beside it.</summary>
    public TextLabel? axesLabel;
    /// <summary>Every measure, newest chosen; the list is as long as the measures are many.</summary>
    public Selector? measureList;
    /// <summary>The panel's background; it shrinks to its first row while the mode is off.</summary>
    public Panel? background;
    public float collapsedHeight;
    public float expandedHeight;

    private Action? refresh;
    private Action<bool>? onMeasure, onHeight;
    private Action? onClear, onCopy;

    protected override void OnEnable()
    {
        if (tool is null) return;
        refresh ??= Refresh;
        onMeasure ??= on => { if (tool is not null) tool.Active = on; };
        onHeight ??= on => { if (tool is not null) tool.HeightMode = on; };
        onClear ??= () => tool?.Clear();
        onCopy ??= () => tool?.CopyCsv();
        tool.Changed += refresh;
        measureToggle?.onValueChanged.AddListener(onMeasure);
        heightToggle?.onValueChanged.AddListener(onHeight);
        clearButton?.onClick.AddListener(onClear);
        copyButton?.onClick.AddListener(onCopy);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (tool is null) return;
        tool.Changed -= refresh;
        if (onMeasure is not null) measureToggle?.onValueChanged.RemoveListener(onMeasure);
        if (onHeight is not null) heightToggle?.onValueChanged.RemoveListener(onHeight);
        if (onClear is not null) clearButton?.onClick.RemoveListener(onClear);
        if (onCopy is not null) copyButton?.onClick.RemoveListener(onCopy);
    }

    // Off, the panel is one toggle high, so it hides nothing of the scene.
    private void ShowDetails(bool on)
    {
        if (background is null) return;
        var kids = background.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (measureToggle is not null && o == measureToggle.SceneObject) continue;
            if (o.ActiveSelf != on) o.SetActive(on);
        }
        float height = on ? expandedHeight : collapsedHeight;
        if (height > 0f && background.size.Y != height) background.size = new System.Numerics.Vector2(background.size.X, height);
    }

    private void Refresh()
    {
        if (tool is null) return;
        measureToggle?.SetIsOnWithoutNotify(tool.Active);
        ShowDetails(tool.Active);
        heightToggle?.SetIsOnWithoutNotify(tool.HeightMode);
        if (statusLabel is not null) statusLabel.text = tool.Active ? tool.Status : "M: measure by pointing";

        var measures = tool.Measures;
        if (measureList is not null)
        {
            var options = new List<string>(Math.Max(1, measures.Count));
            for (int i = 0; i < measures.Count; i++)
                options.Add($"{i + 1}. {MeasureText.KindName(measures[i].Kind)} {measures[i].Text}");
            if (options.Count == 0) options.Add(NoMeasuresText);
            measureList.options = options;
            measureList.SetValueWithoutNotify(options.Count - 1);
        }

        // The newest measure's own Δ only: after a height or an angle an older distance's Δ
        // would read as if it were theirs.
        if (deltaLabel is null) return;
        deltaLabel.text = measures.Count > 0 && measures[^1].Kind == MeasureKind.Distance
            ? MeasureText.Delta(measures[^1].Delta)
            : "";
        if (axesLabel is not null) axesLabel.text = deltaLabel.text.Length > 0 ? "Axes: " + MeasureText.AxesNote + " (as the files)" : "";
    }
}
