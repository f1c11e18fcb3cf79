using System.Globalization;
using System.Numerics;
using Scanstage.Engine.Files;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Worlds;

/// <summary>
/// A trajectory in the TUM text format: one pose a line, <c>time x y z qx qy qz qw</c>, seconds
/// and metres in the files' axes (x forward, y left, z up; see <see cref="AxisConvention"/>),
/// '#' starting a comment. Times never go back. Sampled at any time by linear interpolation of
/// the position and slerp of the rotation; before the first pose it holds the first, after the
/// last the last.
/// </summary>
public sealed class TumTrajectory
{
    /// <summary>Trajectory files longer than this are refused (about ten million poses).</summary>
    public const long MaxFileBytes = 1L << 30;
    public const int MaxLineChars = 1024;

    private readonly double[] times;
    private readonly SensorPose[] poses;

    private TumTrajectory(double[] times, SensorPose[] poses)
    {
        this.times = times;
        this.poses = poses;
    }

    public int Count => times.Length;
    public double StartTime => times[0];
    public double EndTime => times[^1];

    /// <summary>Seconds from the first pose to the last.</summary>
    public double Duration => times[^1] - times[0];

    /// <summary>The pose at file time <paramref name="time"/>, in the scene's axes.</summary>
    public SensorPose Sample(double time)
    {
        if (!(time > times[0])) return poses[0];
        if (time >= times[^1]) return poses[^1];
        int i = Array.BinarySearch(times, time);
        if (i >= 0)
        {
            // Equal times: the last pose given for that moment.
            while (i + 1 < times.Length && times[i + 1] == time) i++;
            return poses[i];
        }
        int hi = ~i, lo = hi - 1;
        double span = times[hi] - times[lo];
        float f = span > 0 ? (float)((time - times[lo]) / span) : 1f;
        return SensorPose.Lerp(poses[lo], poses[hi], f);
    }

    /// <summary>Reads a trajectory file.</summary>
    /// <exception cref="WorldFileException">Unreadable, empty, or a line that does not parse or goes back in time; the message names the file and line.</exception>
    public static TumTrajectory Read(string path)
    {
        try
        {
            return Parse(path, RegularFile.ReadLines(path, MaxFileBytes, MaxLineChars));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new WorldFileException($"Cannot read the trajectory {GltfWorldReader.Shown(path)}: {GltfWorldReader.OneLine(e.Message)}", e);
        }
    }

    /// <summary>Parses lines of a trajectory; <paramref name="name"/> is what a refusal calls it.</summary>
    public static TumTrajectory Parse(string name, IEnumerable<string> lines)
    {
        var times = new List<double>();
        var poses = new List<SensorPose>();
        Span<double> v = stackalloc double[8];
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.AsSpan();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.IsEmpty) continue;
            int fields = 0;
            foreach (var range in line.SplitAny(" \t,"))
            {
                var field = line[range];
                if (field.IsEmpty) continue;
                if (fields == 8 || !double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out v[fields]) || !double.IsFinite(v[fields]))
                    throw Bad(name, number, "needs eight numbers, time x y z qx qy qz qw");
                fields++;
            }
            if (fields != 8) throw Bad(name, number, "needs eight numbers, time x y z qx qy qz qw");
            if (times.Count > 0 && v[0] < times[^1])
                throw Bad(name, number, $"goes back in time ({Format(v[0])} s after {Format(times[^1])} s)");
            var q = new Quaternion((float)v[4], (float)v[5], (float)v[6], (float)v[7]);
            float length = q.Length();
            if (!(length > 1e-6f) || !float.IsFinite(length)) throw Bad(name, number, "has a rotation quaternion of length zero");
            var position = new Vector3((float)v[1], (float)v[2], (float)v[3]);
            if (!float.IsFinite(position.X + position.Y + position.Z)) throw Bad(name, number, "has a position past float range");
            times.Add(v[0]);
            // A unit quaternion as written is taken bit for bit, so a trajectory read back is the one written.
            var rotation = AxisConvention.FromRobotics(MathF.Abs(length - 1f) < 1e-6f ? q : Quaternion.Normalize(q));
            poses.Add(new SensorPose(AxisConvention.FromRobotics(position), rotation));
        }
        if (times.Count == 0) throw new WorldFileException($"The trajectory {GltfWorldReader.Shown(name)} holds no poses.");
        return new TumTrajectory(times.ToArray(), poses.ToArray());
    }

    /// <summary>One line of the format for a scene pose at <paramref name="time"/>: what a writer puts and this reader takes back exactly.</summary>
    public static string FormatLine(double time, SensorPose scenePose)
    {
        var p = AxisConvention.ToRobotics(scenePose.Position);
        // A unit rotation goes out bit for bit, as the reader takes it, so the pose read back is the one held.
        var q = AxisConvention.ToRobotics(scenePose.Rotation);
        if (!(MathF.Abs(q.Length() - 1f) < 1e-6f)) q = Quaternion.Normalize(q);
        return string.Join(' ', Format(time), Format(p.X), Format(p.Y), Format(p.Z), Format(q.X), Format(q.Y), Format(q.Z), Format(q.W));
    }

    // Adding zero turns -0 into 0: the same pose, without a sign no reader wants.
    private static string Format(double v) => (v + 0.0).ToString("R", CultureInfo.InvariantCulture);

    private static string Format(float v) => (v + 0f).ToString("R", CultureInfo.InvariantCulture);

    private static WorldFileException Bad(string name, int line, string what) =>
        new($"The trajectory {GltfWorldReader.Shown(name)} line {line.ToString(CultureInfo.InvariantCulture)} {what}.");
}
