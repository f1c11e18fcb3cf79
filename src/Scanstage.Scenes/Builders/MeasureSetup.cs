/*
 * Builds the measuring tool and a bottom-centre panel for it, then returns the tool. The controls
 * get no callbacks here; they are handed to a MeasurePanel component through its fields, together
 * with two panel heights read off while the rows are being stacked, so the order of the calls
 * matters.
 */
using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Tools.Measure;

namespace Scanstage.Scenes.Builders;

/// <summary>The measuring tool every scene carries, and its panel.</summary>
public static class MeasureSetup
{
    public const string ToolName = "Measure Tool";
    public const string PanelName = "Measure Panel";
    public const string MeasureToggleLabel = "Measure (M)";
    public const string HeightToggleLabel = "Height (H)";
    public const string ClearLabel = "Clear";
    public const string CopyLabel = "Copy CSV";
    public const string ListLabel = "Measures";
    private static readonly string[] NoMeasures = { MeasurePanel.NoMeasuresText };

    public static MeasureTool Add(Scene scene)
    {
        var toolObject = scene.CreateObject(ToolName);
        toolObject.Layer = SceneObject.IgnoreRaycastLayer;
        var tool = toolObject.AddComponent<MeasureTool>();

        var panel = ControlPanel.Create(scene, PanelName, "Measure", Anchor.BottomCenter, new Vector2(0f, -12f), 300f);
        var binder = panel.PanelObject.AddComponent<MeasurePanel>();
        binder.tool = tool;
        binder.measureToggle = panel.AddToggle(MeasureToggleLabel, false);
        // Read while the panel holds one row: TitleHeight + 2 × Padding + RowHeight. The height
        // toggle adds a second row, but PairLastTwo takes it back, so this still fits both
        // toggles.
        binder.collapsedHeight = panel.Panel.size.Y;
        binder.heightToggle = panel.AddToggle(HeightToggleLabel, false);
        panel.PairLastTwo(binder.measureToggle, binder.heightToggle);
        binder.clearButton = panel.AddButton(ClearLabel);
        binder.copyButton = panel.AddButton(CopyLabel);
        panel.PairLastTwo(binder.clearButton, binder.copyButton);
        binder.statusLabel = panel.AddLabel("M: measure by pointing", 14f);
        binder.deltaLabel = panel.AddLabel("", 14f);
        binder.axesLabel = panel.AddLabel("", 13f);
        // AddSelector copies the options into a new list, so the shared NoMeasures array stays
        // unchanged.
        binder.measureList = panel.AddSelector(ListLabel, NoMeasures, 0);
        binder.background = panel.Panel;
        // Must follow the last control: six rows and five gaps by now, since each pair shares a
        // row.
        binder.expandedHeight = panel.Panel.size.Y;
        return tool;
    }
}
