namespace Scanstage.Sensors;

public sealed partial class SpinningLidar
{
    /// <summary>Sweep bounds kept for <see cref="PoseAt"/>: more than a revolution at any built-in rate and step.</summary>
    private const int HeldPoses = 128;

    private readonly double[] poseTimes = new double[HeldPoses];
    private readonly SensorPose[] poseHistory = new SensorPose[HeldPoses];
    private long posesHeld;

    /// <summary>
    /// The sensor's world pose at <paramref name="sensorSeconds"/> (seconds of its own clock, the
    /// times revolutions start at and points are stamped from), as its sweep moved it: linear
    /// between the poses it held at its steps' bounds, so a point's own time and this pose put
    /// it where the sensor saw it. Times before the oldest held or after the newest read as those.
    /// </summary>
    public SensorPose PoseAt(double sensorSeconds)
    {
        if (posesHeld == 0) return CurrentPose;
        long oldest = Math.Max(0, posesHeld - HeldPoses);
        long newest = posesHeld - 1;
        if (sensorSeconds <= poseTimes[oldest % HeldPoses]) return poseHistory[oldest % HeldPoses];
        if (sensorSeconds >= poseTimes[newest % HeldPoses]) return poseHistory[newest % HeldPoses];
        long lo = oldest, hi = newest;
        while (hi - lo > 1)
        {
            long mid = (lo + hi) / 2;
            if (poseTimes[mid % HeldPoses] <= sensorSeconds) lo = mid;
            else hi = mid;
        }
        double a = poseTimes[lo % HeldPoses], b = poseTimes[hi % HeldPoses];
        float t = b > a ? (float)((sensorSeconds - a) / (b - a)) : 0f;
        return SensorPose.Lerp(poseHistory[lo % HeldPoses], poseHistory[hi % HeldPoses], t);
    }

    /// <summary>The oldest time <see cref="PoseAt"/> still answers exactly.</summary>
    public double OldestPoseTime => posesHeld == 0 ? run.SensorTime : poseTimes[Math.Max(0, posesHeld - HeldPoses) % HeldPoses];

    /// <summary>
    /// The first step bound held after <paramref name="after"/>: the instants the sensor's sweep
    /// actually took a pose at, so a trajectory written at them and played back through the same
    /// steps puts every ray where it was. False when none is held past it.
    /// </summary>
    public bool HeldPoseAfter(double after, out double time, out SensorPose pose)
    {
        for (long i = Math.Max(0, posesHeld - HeldPoses); i < posesHeld; i++)
        {
            if (poseTimes[i % HeldPoses] <= after) continue;
            time = poseTimes[i % HeldPoses];
            pose = poseHistory[i % HeldPoses];
            return true;
        }
        time = after;
        pose = default;
        return false;
    }

    private void HoldPose(double sensorSeconds, SensorPose pose)
    {
        if (posesHeld > 0 && poseTimes[(posesHeld - 1) % HeldPoses] >= sensorSeconds) return;
        poseTimes[posesHeld % HeldPoses] = sensorSeconds;
        poseHistory[posesHeld % HeldPoses] = pose;
        posesHeld++;
    }
}
