using System.Numerics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Sensors;

/// <summary>
/// A spinning multi-channel range sensor at its real rate, driven by a <see cref="SensorProfile"/>.
/// It sweeps by time: each fixed step casts every (column, channel) whose firing time falls in
/// the step, from the sensor's pose interpolated to that moment, so a moving sensor shows the
/// motion distortion of a real one. Returns go into an organized revolution (columns ×
/// channels) written in place; the latest complete revolution is kept whole beside it. The
/// head's turn is computed, not applied to the transform: the object is the sensor's mount.
/// </summary>
public sealed partial class SpinningLidar : Component
{
    /// <summary>Built-in profile used when no profile was set before creation.</summary>
    public string profileName = SensorProfiles.DefaultName;

    /// <summary>Layers the rays see.</summary>
    public int layerMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Whether each return carries the class and instance of what it hit.</summary>
    public bool groundTruth = true;

    /// <summary>Tells this sensor's noise apart from another's under the same seed; the object's name when empty.</summary>
    public string noiseStream = "";

    private SensorProfile? profile;
    private int profileVersion;
    private bool paused;
    private int stepsRequested;

    public SensorProfile Profile => profile ?? SensorProfiles.Find(profileName) ?? SensorProfiles.Os1x64;

    /// <summary>Bumped whenever the profile changes (and the buffers with it).</summary>
    public int ProfileVersion => profileVersion;

    /// <summary>A paused sensor casts nothing and its clock stands still.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            stepsRequested = 0;
        }
    }

    /// <summary>While paused, lets exactly one more fixed step sweep.</summary>
    public void StepOnce()
    {
        if (paused) stepsRequested++;
    }

    /// <summary>
    /// Switches to another profile: the buffers are made anew for it and the sweep starts over
    /// from column 0. Call it outside a fixed step or from one; never while a batch runs.
    /// </summary>
    public void SetProfile(SensorProfile newProfile)
    {
        ArgumentNullException.ThrowIfNull(newProfile);
        profile = newProfile;
        profileName = newProfile.Name;
        if (State != LifeState.New && State != LifeState.Destroyed) Prepare();
    }

    protected override void OnCreate()
    {
        if (profile is null)
        {
            var p = SensorProfiles.Find(profileName);
            if (p is null)
            {
                Log.Warning($"SpinningLidar on '{Name}': no built-in profile named '{profileName}'; using {SensorProfiles.DefaultName}.");
                p = SensorProfiles.Os1x64;
            }
            profile = p;
        }
        Prepare();
        SensorStats.EnsureIn(Scene);
    }

    // Sweeps start where the sensor stands when it starts (or comes back), not where the first
    // step has already taken it.
    protected override void OnEnable() => KeepPose();

    protected override void OnStart() => KeepPose();

    private void KeepPose()
    {
        run.PreviousPose = CurrentPose;
        run.HasPreviousPose = true;
    }

    protected override void OnFixedStep()
    {
        if (paused)
        {
            if (stepsRequested <= 0)
            {
                // The clock stands still; when it goes on, it sweeps from where the sensor is then.
                KeepPose();
                return;
            }
            stepsRequested--;
        }
        Sweep(Time.FixedDeltaTime);
    }

    /// <summary>The pose the sensor has now, in the world.</summary>
    public SensorPose CurrentPose => new(Transform.Position, Transform.Rotation);

    /// <summary>Seconds the sensor has swept since its profile was set.</summary>
    public double SimulatedSeconds => run.SensorTime;

    /// <summary>Beams fired since the profile was set (one per channel and column, however many sub-rays sample it).</summary>
    public long RaysCast => run.RaysCast;

    /// <summary>Beams fired per simulated second.</summary>
    public double RaysPerSecond => run.SensorTime > 0 ? run.RaysCast / run.SensorTime : 0;

    /// <summary>Share of the beams fired that gave a (first) return.</summary>
    public double HitFraction => run.RaysCast > 0 ? (double)run.Returns / run.RaysCast : 0;

    /// <summary>Whether a complete revolution is held.</summary>
    public bool HasRevolution => run.LatestRevolution >= 0;

    /// <summary>Index (0 the first) of the latest complete revolution, −1 before the first completes.</summary>
    public long LastRevolutionIndex => run.LatestRevolution;

    /// <summary>
    /// The latest complete revolution, organized: slot column × channels + channel, each with its
    /// hit flag. Empty before the first completes. Valid until the next fixed step.
    /// </summary>
    public ReadOnlySpan<LidarPoint> LastRevolution =>
        run.LatestRevolution < 0 ? ReadOnlySpan<LidarPoint>.Empty : points.AsSpan(Half(run.LatestRevolution), raysPerRevolution);

    /// <summary>The sensor's pose when the latest complete revolution began (its column 0 fired).</summary>
    public SensorPose LastRevolutionStartPose => run.LatestRevolution < 0 ? CurrentPose : startPoses[(int)(run.LatestRevolution & 1)];

    /// <summary>Returns in the latest complete revolution.</summary>
    public int PointsLastRevolution => run.LatestRevolution < 0 ? 0 : revolutionHits[(int)(run.LatestRevolution & 1)];

    /// <summary>
    /// Columns completed since the profile was set: a mark that only grows. Columns
    /// <see cref="OldestHeldColumn"/> … mark − 1 can be read with <see cref="Column"/>.
    /// </summary>
    public long ColumnsWritten => run.ColumnsCompleted;

    /// <summary>The oldest column still held (the start of the latest complete revolution).</summary>
    public long OldestHeldColumn
    {
        get
        {
            long current = run.ColumnsCompleted / columns;
            return Math.Max(0, (current - 1) * columns);
        }
    }

    /// <summary>
    /// The channels of one completed column counted since the profile was set (global column
    /// index); empty when it is not held (not yet complete, or overwritten).
    /// </summary>
    public ReadOnlySpan<LidarPoint> Column(long globalColumn)
    {
        if (globalColumn < OldestHeldColumn || globalColumn >= run.ColumnsCompleted) return ReadOnlySpan<LidarPoint>.Empty;
        long revolution = globalColumn / columns;
        int column = (int)(globalColumn - revolution * columns);
        return points.AsSpan(Half(revolution) + column * channels, channels);
    }

    private int Half(long revolution) => (int)(revolution & 1) * raysPerRevolution;

    /// <summary>Where the sensor's ray of one organized slot points in its own frame.</summary>
    public Vector3 LocalDirection(int column, int channel)
    {
        float sa = sinColumn[column] * cosAzimuthOffset[channel] + cosColumn[column] * sinAzimuthOffset[channel];
        float ca = cosColumn[column] * cosAzimuthOffset[channel] - sinColumn[column] * sinAzimuthOffset[channel];
        return new Vector3(sa * cosElevation[channel], sinElevation[channel], ca * cosElevation[channel]);
    }
}
