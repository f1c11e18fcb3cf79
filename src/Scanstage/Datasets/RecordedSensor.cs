using Scanstage.Sensors;

namespace Scanstage.Datasets;

/// <summary>A sensor as the manifest lists it: its name, profile and mount as used, and what was written of it.</summary>
public sealed class RecordedSensor(string name, SensorProfile? profile, SensorPose mount)
{
    public string Name { get; } = name;
    public SensorProfile? Profile { get; } = profile;

    /// <summary>The sensor's pose on the vehicle (robotics axes, vehicle frame).</summary>
    public SensorPose Mount { get; } = mount;

    public int Revolutions { get; set; }
}
