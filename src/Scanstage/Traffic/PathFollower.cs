using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Traffic;

/// <summary>
/// Moves its object along a path of waypoints (world positions) at a steady speed, each fixed
/// step, turned to face the way it goes: round a closed loop (vehicles on a street) or back and
/// forth along an open path (people on a pavement). The pose is a function of the distance
/// travelled, so a run repeats exactly and the loop never drifts.
/// </summary>
public sealed class PathFollower : Component
{
    public Vector3[] waypoints = Array.Empty<Vector3>();
    /// <summary>Metres per second along the path; negative goes the other way.</summary>
    public float speed = 5f;
    /// <summary>Walks back and forth between the ends instead of closing the loop.</summary>
    public bool pingPong;
    /// <summary>Metres along the path at start.</summary>
    public float startDistance;

    private float[] cumulative = Array.Empty<float>();
    private float length;
    private double travelled;
    private float goodSpeed;

    /// <summary>Length of the path in metres (closing segment included for a loop).</summary>
    public float PathLength => length;
    /// <summary>Metres travelled since start, from <see cref="startDistance"/> on.</summary>
    public double Travelled => travelled;

    protected override void OnStart()
    {
        Measure();
        travelled = AcceptFinite(startDistance, nameof(startDistance)) ? startDistance : 0.0;
        if (AcceptFinite(speed, nameof(speed))) goodSpeed = speed;
        Apply();
    }

    protected override void OnFixedStep()
    {
        if (length <= 0f) return;
        // An infinite speed would put the object at NaN; the last good speed goes on.
        if (AcceptFinite(speed, nameof(speed))) goodSpeed = speed;
        double next = travelled + goodSpeed * (double)Time.FixedDeltaTime;
        // Past 2^53 metres a step no longer moves; start the path over instead of standing still.
        travelled = double.IsFinite(next) && Math.Abs(next) < 1e15 ? next : 0.0;
        Apply();
    }

    private void Measure()
    {
        int n = waypoints.Length;
        int segments = n < 2 ? 0 : pingPong ? n - 1 : n;
        cumulative = new float[segments + 1];
        for (int i = 0; i < segments; i++)
            cumulative[i + 1] = cumulative[i] + Vector3.Distance(waypoints[i], waypoints[(i + 1) % n]);
        length = cumulative[segments];
    }

    private void Apply()
    {
        if (length <= 0f)
        {
            if (waypoints.Length > 0) Transform.Position = waypoints[0];
            return;
        }
        double d = travelled % (pingPong ? 2.0 * length : length);
        if (d < 0) d += pingPong ? 2.0 * length : length;
        bool back = pingPong && d > length;
        float at = (float)(back ? 2.0 * length - d : d);
        var (position, direction) = Sample(at);
        if (back ^ (goodSpeed < 0f)) direction = -direction;
        Transform.Position = position;
        if (direction.LengthSquared() > 1e-12f) Transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
    }

    /// <summary>The point and unit direction of the path <paramref name="distance"/> metres from its start.</summary>
    public (Vector3 Position, Vector3 Direction) Sample(float distance)
    {
        if (cumulative.Length < 2) return (waypoints.Length > 0 ? waypoints[0] : Vector3.Zero, Vector3.UnitZ);
        int segment = Array.BinarySearch(cumulative, distance);
        if (segment < 0) segment = ~segment - 1;
        segment = Math.Clamp(segment, 0, cumulative.Length - 2);
        var a = waypoints[segment];
        var b = waypoints[(segment + 1) % waypoints.Length];
        float span = cumulative[segment + 1] - cumulative[segment];
        float t = span > 0f ? Math.Clamp((distance - cumulative[segment]) / span, 0f, 1f) : 0f;
        var dir = b - a;
        return (Vector3.Lerp(a, b, t), dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitZ);
    }
}
