/*
 * Creates the sensor rig, ties it to the vehicle, gives it a first sensor on the roof mount and
 * then builds the panel around it. The vehicle's mount has to be in the scene before Add is
 * called, since it is looked up there by name.
 */
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Sensors;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The street's LiDAR: the sensor on the vehicle's roof mount with its live cloud, and the
/// "LiDAR" panel (<see cref="SensorRigPanel"/>) that runs it.
/// </summary>
public static class LidarPanel
{
    public const string RigName = "Sensor Rig";
    /// <summary>
    /// The names below pass on SensorRigPanel's constants, so code such as LidarReadout follows a
    /// change made there.
    /// </summary>
    public const string PanelName = SensorRigPanel.PanelName;
    public const string ProfileLabel = SensorRigPanel.ProfileLabel;
    public const string PauseLabel = SensorRigPanel.PauseLabel;
    public const string ResumeLabel = SensorRigPanel.ResumeLabel;
    public const string StepLabel = SensorRigPanel.StepLabel;
    public const string AddLabel = SensorRigPanel.AddLabel;
    public const string RemoveLabel = SensorRigPanel.RemoveLabel;
    public const string SensorRowName = SensorRigPanel.SensorRowName;

    public static SensorRig Add(Scene scene, SceneObject vehicle)
    {
        var rig = scene.CreateObject(RigName).AddComponent<SensorRig>();
        // The rig gets its vehicle, mounts and layer mask before the first sensor is added to it.
        rig.vehicle = vehicle;
        rig.mounts = SensorVehicle.Mounts;
        rig.layerMask = SensorVehicle.SensorLayerMask;
        // The search covers inactive objects too; a missing mount stops the build here rather than
        // leaving a rig without a sensor.
        var mount = scene.FindIncludingInactive(SensorVehicle.MountName)
            ?? throw new InvalidOperationException($"the vehicle has no '{SensorVehicle.MountName}'");
        rig.AddSensorAt(mount);
        SensorRigPanel.Add(scene, rig);
        return rig;
    }
}
