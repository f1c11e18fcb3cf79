using System.Numerics;
using Scanstage.Sensors;

namespace Scanstage.PointClouds;

/// <summary>
/// The change of axes between the scene (Y up, Z forward, X right, left-handed) and the robotics
/// convention files use (right-handed, Z up: x forward, y left, z up):
/// x = scene Z, y = −scene X, z = scene Y. The map has determinant −1, which is exactly the change
/// of handedness; a rotation q = (w, v) becomes (w, −C v), so a yaw to the right in the scene is a
/// negative yaw about z in the file.
/// </summary>
public static class AxisConvention
{
    /// <summary>The mapping as written into file comments.</summary>
    public const string Mapping = "right-handed, z up: x = scene Z (forward), y = -scene X (left), z = scene Y (up)";

    public static Vector3 ToRobotics(Vector3 scene) => new(scene.Z, -scene.X, scene.Y);

    public static Vector3 FromRobotics(Vector3 robotics) => new(-robotics.Y, robotics.Z, robotics.X);

    public static Quaternion ToRobotics(Quaternion scene) => new(-scene.Z, scene.X, -scene.Y, scene.W);

    public static Quaternion FromRobotics(Quaternion robotics) => new(robotics.Y, -robotics.Z, -robotics.X, robotics.W);

    /// <summary>A scene world point in the file's frame: the sensor's own frame or the world's, axes converted.</summary>
    public static Vector3 ToFileFrame(Vector3 sceneWorld, SensorPose scenePose, CloudFrame frame) =>
        frame == CloudFrame.World
            ? ToRobotics(sceneWorld)
            : ToRobotics(Vector3.Transform(sceneWorld - scenePose.Position, Quaternion.Conjugate(scenePose.Rotation)));

    /// <summary>The sensor's pose in the file's frame: the identity in its own frame, converted in the world's.</summary>
    public static SensorPose ViewpointIn(SensorPose scenePose, CloudFrame frame) =>
        frame == CloudFrame.World
            ? new SensorPose(ToRobotics(scenePose.Position), Quaternion.Normalize(ToRobotics(scenePose.Rotation)))
            : SensorPose.Identity;

    /// <summary>The comment line for a file written in the given frame.</summary>
    public static string Comment(CloudFrame frame) =>
        (frame == CloudFrame.World ? "frame world, " : "frame sensor, ") + Mapping;
}
