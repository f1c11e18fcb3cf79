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

    private void HoldPose(double sensorSeconds, SensorPose pose)
    {
        if (posesHeld > 0 && poseTimes[(posesHeld - 1) % HeldPoses] >= sensorSeconds) return;
        poseTimes[posesHeld % HeldPoses] = sensorSeconds;
        poseHistory[posesHeld % HeldPoses] = pose;
        posesHeld++;
    }
}
