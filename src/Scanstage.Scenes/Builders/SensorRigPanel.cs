using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Sensors;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// The "LiDAR" panel in the bottom-left corner that runs a scene's sensor rig: it picks the
/// profile, pauses and steps the simulation, adds and removes them, and shows their rays per second
/// and points per revolution, and, while several run, lists them (number, mount, profile) with a
/// switch each.
/// </summary>
public static class SensorRigPanel
{
    public const string PanelName = "LiDAR Panel";
    public const string ProfileLabel = "Profile";
    public const string PauseLabel = LidarReadout.PauseLabel;
    public const string ResumeLabel = LidarReadout.ResumeLabel;
    /// <summary>One fixed step of the simulation (20 ms); with Shift, one revolution of the sensor.</summary>
    public const string StepLabel = "Step 20 ms";
    public const string AddLabel = "Add sensor";
    public const string RemoveLabel = "Remove one";
    public const string SensorRowName = "Sensor Row";

    public static ControlPanel Add(Scene scene, SensorRig rig)
    {
        var panel = ControlPanel.Create(scene, PanelName, "LiDAR", Anchor.BottomLeft, new Vector2(12f, -12f), 236f);
        var selector = panel.AddSelector(ProfileLabel, rig.ChoiceNames(), rig.ChoiceIndex);
        selector.onValueChanged.AddListener(i =>
        {
            if (i >= 0 && i < rig.Choices.Count) rig.SetProfile(rig.Choices[i]);
        });
        var pause = panel.AddButton(PauseLabel, () => rig.SetPaused(!rig.Paused));
        var step = panel.AddButton(StepLabel, rig.StepByButton);
        panel.PairLastTwo(pause, step);
        var rate = panel.AddLabel("0.00 M rays/s, 1 sensor");
        var points = panel.AddLabel("0.0 k / 0.0 k points/rev");
        var add = panel.AddButton(AddLabel, () => rig.AddSensor());
        var remove = panel.AddButton(RemoveLabel, () => rig.RemoveSensor());
        panel.PairLastTwo(add, remove);
        ExportSetup.AddButton(panel);

        // The sensor list at the foot, shown while several sensors run.
        var list = panel.PanelObject.AddComponent<SensorList>();
        list.rig = rig;
        list.background = panel.Panel;
        list.baseHeight = panel.Panel.size.Y;
        list.rows = new Toggle?[SensorRig.MaxSensors];
        for (int i = 0; i < list.rows.Length; i++)
        {
            var row = panel.AddToggle(SensorRowName + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), true);
            list.rows[i] = row;
            row.SceneObject.SetActive(false);
        }
        list.rowStep = (panel.Panel.size.Y - list.baseHeight) / SensorRig.MaxSensors;
        panel.Panel.size = new Vector2(panel.Panel.size.X, list.baseHeight);

        var readout = panel.PanelObject.AddComponent<LidarReadout>();
        readout.rig = rig;
        readout.rateLabel = rate;
        readout.pointsLabel = points;
        readout.pauseButton = pause;
        readout.profileSelector = selector;
        readout.stepButton = step;
        readout.stepLabel = StepLabel;
        readout.addButton = add;
        readout.removeButton = remove;
        step.interactable = false;
        remove.interactable = false;
        return panel;
    }
}
