/*
 * Supplies the type names and schema texts with which a ROS 2 reader can decode recorded messages
 * without having the packages installed. Private constants hold the body of each nested type once,
 * and the public definitions join them through Dependency when the class is initialised, so later
 * reads return the same finished string. Nothing checks the texts: a nested type added to a body
 * must also be appended to each definition that reaches it, directly or through another type.
 */
namespace Scanstage.Datasets.Mcap;

/// <summary>
/// The ROS 2 message types a recording uses and their complete definitions in the "ros2msg" form
/// bags carry: the type's own .msg text, then every type it depends on after a line of 80 '='
/// and a "MSG: package/Type" line, named as the fields name it.
/// </summary>
public static class RosMessages
{
    public const string PointCloud2 = "sensor_msgs/msg/PointCloud2";
    public const string TfMessage = "tf2_msgs/msg/TFMessage";
    public const string Clock = "rosgraph_msgs/msg/Clock";
    public const string Odometry = "nav_msgs/msg/Odometry";

    /// <summary>
    /// Field order in these bodies is the order of the serialized bytes, which carry no field
    /// names, so reordering lines changes how a message is decoded.
    /// </summary>
    private const string Time = "int32 sec\nuint32 nanosec\n";
    private const string Header = "builtin_interfaces/Time stamp\nstring frame_id\n";
    /// <summary>
    /// The eight lines with '=' are constants and take no bytes in a message; they give the values
    /// for datatype, so a FLOAT32 field carries 7.
    /// </summary>
    private const string PointField =
        "uint8 INT8    = 1\nuint8 UINT8   = 2\nuint8 INT16   = 3\nuint8 UINT16  = 4\nuint8 INT32   = 5\nuint8 UINT32  = 6\nuint8 FLOAT32 = 7\nuint8 FLOAT64 = 8\n"
        + "string name\nuint32 offset\nuint8 datatype\nuint32 count\n";
    private const string Vector3 = "float64 x\nfloat64 y\nfloat64 z\n";
    /// <summary>
    /// Same text as Vector3, yet kept apart because Pose names geometry_msgs/Point and a reader
    /// looks types up by name.
    /// </summary>
    private const string Point = "float64 x\nfloat64 y\nfloat64 z\n";
    private const string Quaternion = "float64 x\nfloat64 y\nfloat64 z\nfloat64 w\n";
    private const string Transform = "geometry_msgs/Vector3 translation\ngeometry_msgs/Quaternion rotation\n";
    private const string TransformStamped = "std_msgs/Header header\nstring child_frame_id\ngeometry_msgs/Transform transform\n";
    private const string Pose = "geometry_msgs/Point position\ngeometry_msgs/Quaternion orientation\n";
    /// <summary>
    /// A fixed-size array is serialized without a length prefix, so exactly 36 values (6 x 6) must
    /// follow the pose.
    /// </summary>
    private const string PoseWithCovariance = "geometry_msgs/Pose pose\nfloat64[36] covariance\n";
    private const string Twist = "geometry_msgs/Vector3 linear\ngeometry_msgs/Vector3 angular\n";
    private const string TwistWithCovariance = "geometry_msgs/Twist twist\nfloat64[36] covariance\n";

    /// <summary>
    /// The text must end in a newline, since the next separator is appended directly after it and
    /// has to start its own line.
    /// </summary>
    private static string Dependency(string type, string text) =>
        new string('=', 80) + "\nMSG: " + type + "\n" + text;

    public static string PointCloud2Definition { get; } =
        "std_msgs/Header header\nuint32 height\nuint32 width\nsensor_msgs/PointField[] fields\nbool is_bigendian\nuint32 point_step\nuint32 row_step\nuint8[] data\nbool is_dense\n"
        + Dependency("std_msgs/Header", Header)
        + Dependency("builtin_interfaces/Time", Time)
        + Dependency("sensor_msgs/PointField", PointField);

    public static string TfMessageDefinition { get; } =
        "geometry_msgs/TransformStamped[] transforms\n"
        + Dependency("geometry_msgs/TransformStamped", TransformStamped)
        + Dependency("std_msgs/Header", Header)
        + Dependency("builtin_interfaces/Time", Time)
        + Dependency("geometry_msgs/Transform", Transform)
        + Dependency("geometry_msgs/Vector3", Vector3)
        + Dependency("geometry_msgs/Quaternion", Quaternion);

    public static string ClockDefinition { get; } =
        "builtin_interfaces/Time clock\n"
        + Dependency("builtin_interfaces/Time", Time);

    /// <summary>
    /// Quaternion is reached through Pose and Vector3 through Twist; Vector3 serves both linear and
    /// angular but is appended once.
    /// </summary>
    public static string OdometryDefinition { get; } =
        "std_msgs/Header header\nstring child_frame_id\ngeometry_msgs/PoseWithCovariance pose\ngeometry_msgs/TwistWithCovariance twist\n"
        + Dependency("std_msgs/Header", Header)
        + Dependency("builtin_interfaces/Time", Time)
        + Dependency("geometry_msgs/PoseWithCovariance", PoseWithCovariance)
        + Dependency("geometry_msgs/Pose", Pose)
        + Dependency("geometry_msgs/Point", Point)
        + Dependency("geometry_msgs/Quaternion", Quaternion)
        + Dependency("geometry_msgs/TwistWithCovariance", TwistWithCovariance)
        + Dependency("geometry_msgs/Twist", Twist)
        + Dependency("geometry_msgs/Vector3", Vector3);
}
