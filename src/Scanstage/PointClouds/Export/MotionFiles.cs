using System.Numerics;
using System.Text;
using System.Text.Json;
using Scanstage.Engine.Scenes;
using Scanstage.Sensors;
using Scanstage.Worlds;

namespace Scanstage.PointClouds.Export;

/// <summary>
/// The ground truth of the motion beside the clouds: a sensor's trajectory in the TUM format
/// (<c>time x y z qx qy qz qw</c>, the sensor's own clock and the files' world axes,
/// at every step bound the sweep held a pose at and at <see cref="RateHz"/> between) and
/// <c>calibration.json</c> (each sensor's mount on the vehicle, <c>base_link</c>, its profile as used, and the axis convention).
/// </summary>
public static class MotionFiles
{
    public const string CalibrationName = "calibration.json";

    /// <summary>Poses a second in a trajectory file.</summary>
    public const int RateHz = 200;

    /// <summary>The first line of every trajectory file.</summary>
    public const string TrajectoryHeader =
        "# time x y z qx qy qz qw: sensor clock (s); world frame, right-handed, z up: x = scene Z, y = -scene X, z = scene Y";

    /// <summary>The trajectory file of one sensor in a recording's folder.</summary>
    public static string TrajectoryName(string sensorSlug) => sensorSlug + "-trajectory.tum";

    /// <summary>
    /// Appends the lines of <paramref name="lidar"/>'s poses in (<paramref name="after"/>,
    /// <paramref name="until"/>]: every step bound its sweep held a pose at, exactly as held, and
    /// between them the multiples of 1 ÷ <see cref="RateHz"/>, in time order. Played back on the
    /// same fixed step, the step bounds are what the carrier is put at, so the rays repeat; the
    /// samples keep the file dense for whoever reads it at other times. Returns the last time
    /// written, or <paramref name="after"/> when none fell in.
    /// </summary>
    public static double AppendSamples(StringBuilder text, SpinningLidar lidar, double after, double until)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lidar);
        double written = after;
        long k = (long)Math.Floor(Math.Max(after, -1.0) * RateHz) + 1;
        long last = (long)Math.Floor(until * RateHz + 1e-9);
        bool held = lidar.HeldPoseAfter(after, out double heldTime, out var heldPose) && heldTime <= until;
        while (true)
        {
            double sample = k <= last ? (double)k / RateHz : double.PositiveInfinity;
            if (held && heldTime <= sample)
            {
                text.Append(TumTrajectory.FormatLine(heldTime, heldPose)).Append('\n');
                written = heldTime;
                if (sample == heldTime) k++;
                held = lidar.HeldPoseAfter(heldTime, out heldTime, out heldPose) && heldTime <= until;
                continue;
            }
            if (k > last) break;
            if (sample > after)
            {
                text.Append(TumTrajectory.FormatLine(sample, lidar.PoseAt(sample))).Append('\n');
                written = sample;
            }
            k++;
        }
        return written;
    }

    /// <summary>The whole trajectory of one revolution (its start to its end), header included.</summary>
    public static string Revolution(SpinningLidar lidar)
    {
        ArgumentNullException.ThrowIfNull(lidar);
        double start = lidar.LastRevolutionIndex * lidar.Profile.RevolutionSeconds;
        var text = new StringBuilder(TrajectoryHeader).Append('\n');
        text.Append(TumTrajectory.FormatLine(start, lidar.PoseAt(start))).Append('\n');
        AppendSamples(text, lidar, start, start + lidar.Profile.RevolutionSeconds);
        return text.ToString();
    }

    /// <summary>One sensor of a calibration file.</summary>
    public readonly record struct Sensor(string Name, SensorPose Mount, SensorProfile? Profile);

    /// <summary>The text of <c>calibration.json</c> for <paramref name="sensors"/>, mounts in the vehicle's robotics axes.</summary>
    public static string Calibration(IEnumerable<Sensor> sensors)
    {
        ArgumentNullException.ThrowIfNull(sensors);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("frame", "base_link");
            w.WriteString("axes", "right-handed, z up: x = scene Z (forward), y = -scene X (left), z = scene Y (up); metres, quaternions x y z w");
            w.WriteString("trajectory", "TUM: time x y z qx qy qz qw, the sensor's clock, world frame in the same axes, one file per sensor: <sensor>-trajectory.tum");
            w.WriteStartArray("sensors");
            foreach (var s in sensors)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteStartObject("mount");
                SensorProfileJson.Numbers(w, "translation", [s.Mount.Position.X, s.Mount.Position.Y, s.Mount.Position.Z]);
                var q = s.Mount.Rotation;
                SensorProfileJson.Numbers(w, "rotation", [q.X, q.Y, q.Z, q.W]);
                w.WriteEndObject();
                if (s.Profile is { } p) SensorProfileJson.Write(w, "profile", p);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// The mount of <paramref name="lidar"/> on <paramref name="vehicle"/> (by default the root
    /// object carrying it), in the robotics axes of the vehicle's frame.
    /// </summary>
    public static SensorPose MountOf(SpinningLidar lidar, Transform? vehicle = null)
    {
        ArgumentNullException.ThrowIfNull(lidar);
        if (vehicle is null)
        {
            vehicle = lidar.Transform;
            while (vehicle.Parent is not null) vehicle = vehicle.Parent;
        }
        var inverse = Quaternion.Conjugate(vehicle.Rotation);
        var local = Vector3.Transform(lidar.Transform.Position - vehicle.Position, inverse);
        var turn = Quaternion.Normalize(inverse * lidar.Transform.Rotation);
        return new SensorPose(AxisConvention.ToRobotics(local), Quaternion.Normalize(AxisConvention.ToRobotics(turn)));
    }
}
