using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Datasets;

/// <summary>
/// One sensor revolution as a data set receives it: the organized cloud in the sensor's own frame
/// (robotics axes), when it began, the sensor's scene pose then, and where the sensor sits on the
/// vehicle (robotics axes, the vehicle's frame). The sensor is named file-safe; the sequence
/// counts the revolutions of this sensor recorded before this one.
/// </summary>
public readonly record struct RevolutionRecord(
    string Sensor, int Sequence, PointCloudData Cloud, double StartSeconds, SensorPose ScenePose, SensorPose Mount, SensorProfile? Profile);
