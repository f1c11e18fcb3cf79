using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Lidar;

/// <summary>
/// The spinning 150-channel range finder. At creation it clones a vertical fan of beams as its
/// children and makes the scan store; every physics step it yaws by a fixed increment, casts
/// every beam and files the sweep under the yaw rounded to an even degree.
/// </summary>
public class Scanner : Component
{
    public const int laserChannels = 150;
    public const float verticalAngularRes = 0.5f;
    public const float verticalStartPoint = -5.0f;

    /// <summary>Every key a sweep can be filed under: the even degrees 0 … 360.</summary>
    public const int MaxKeys = 181;

    /// <summary>Points the store needs to hold every key it can ever be given.</summary>
    public const int FullStoreSize = MaxKeys * laserChannels;

    /// <summary>The beam object cloned once per channel.</summary>
    public LaserLine laserLineTemplate = null!;

    /// <summary>Rotation rate setting, authored within 5 to 50; read once at creation.</summary>
    public float rotationFrequency = 5f;

    [Authored] private float scanArea;
    [Authored] private float scansPerSecond;

    /// <summary>The scan store, made at creation and read by the point cloud.</summary>
    public ScannerData lidarDataDict = null!;

    private Transform transform = null!;
    private LaserLine[] laserArray = Array.Empty<LaserLine>();
    private Vector3[] laserImpactLocs = Array.Empty<Vector3>();
    private Vector3 rotation;
    // The rotation the scanner had at creation; every step's rotation is made from it and the
    // step count, so float error never accumulates from turn to turn.
    private Quaternion initialRotation = Quaternion.Identity;
    private long turnSteps;
    private bool running;
    private int sweeps;

    /// <summary>Yaw increment per physics step, degrees.</summary>
    public float ScanArea => scanArea;

    /// <summary>Beam casts per second at the physics step read at creation.</summary>
    public float ScansPerSecond => scansPerSecond;

    /// <summary>Sweeps filed since creation.</summary>
    public int Sweeps => sweeps;

    /// <summary>False when the authored rate gave no usable increment; the scanner then stays still.</summary>
    public bool IsRunning => running;

    protected override void OnCreate()
    {
        transform = Transform;
        createLidarScan();
        scansPerSecond = calculateScansPerSecond();
    }

    protected override void OnFixedStep() => Sweep();

    /// <summary>One physics step's work: turn, cast every beam, file the sweep.</summary>
    internal void Sweep()
    {
        if (!running) return;
        transform.LocalRotation = RotationAfter(initialRotation, ++turnSteps, scanArea);
        float yaw = transform.LocalEulerAngles.Y;
        updateLaserImpactLocations();
        lidarDataDict.addPointsAtAngle(AngleKey(yaw), laserImpactLocs);
        sweeps++;
    }

    /// <summary>The store key of a yaw in [0, 360): truncated, odd values taken up to the next even one.</summary>
    internal static int AngleKey(float yaw)
    {
        int k = (int)yaw;
        if (k % 2 == 1) k++;
        return k;
    }

    /// <summary>
    /// The local rotation after <paramref name="steps"/> turns of <paramref name="increment"/>
    /// degrees: the initial rotation × a yaw of n × increment mod 360, worked out in double
    /// precision. Accumulating the turn step by step drifts, and a drifted yaw files a later
    /// turn's sweeps under neighbouring keys while the first turn's stay behind, never refreshed.
    /// </summary>
    internal static Quaternion RotationAfter(Quaternion initial, long steps, float increment)
    {
        double yaw = steps * (double)increment % 360.0;
        double half = yaw * Math.PI / 360.0;
        var turn = new Quaternion(0f, (float)Math.Sin(half), 0f, (float)Math.Cos(half));
        return initial * turn;
    }

    /// <summary>Store size the rate alone asks for: 150 points per step of 1 ÷ rate seconds.</summary>
    internal static int RateStoreCount(float scanArea) => (int)(50f / scanArea * laserChannels);

    private void createLidarScan()
    {
        laserArray = new LaserLine[laserChannels];
        laserImpactLocs = new Vector3[laserChannels];
        for (int i = 0; i < laserChannels; i++)
            laserArray[i] = spawnLaserBeam(new Vector3(verticalStartPoint + i * verticalAngularRes, 0f, 0f));

        scanArea = rotationFrequency * 50f * Time.FixedDeltaTime;
        if (!(scanArea > 0f) || !float.IsFinite(scanArea))
        {
            // No increment means no turn and no finite size; an empty store shows nothing.
            Log.Warning($"Scanner on '{Name}': rotationFrequency {rotationFrequency} with a physics step of "
                        + $"{Time.FixedDeltaTime} s gives no usable turn per step; the scanner stays still.");
            scanArea = 0f;
            lidarDataDict = new ScannerData(0);
            rotation = Vector3.Zero;
            running = false;
            return;
        }

        // The rate's own count is outgrown within the first turn whenever the scanner turns 2° or
        // more per step, so the store is sized for every key a sweep can be filed under.
        lidarDataDict = new ScannerData(Math.Max(RateStoreCount(scanArea), FullStoreSize));
        rotation = new Vector3(0f, scanArea, 0f);
        initialRotation = transform.LocalRotation;
        turnSteps = 0;
        running = true;
    }

    private LaserLine spawnLaserBeam(Vector3 tiltAngle)
    {
        var beam = Scene.Instantiate(laserLineTemplate);
        var t = beam.Transform;
        t.LocalPosition = transform.Position;
        t.LocalRotation = Euler.ToQuaternion(tiltAngle);
        t.SetParent(transform, true);
        return beam;
    }

    private float calculateScansPerSecond() => laserChannels / Time.FixedDeltaTime;

    private void updateLaserImpactLocations()
    {
        var beams = laserArray;
        for (int i = 0; i < beams.Length; i++)
            laserImpactLocs[i] = beams[i].getRay();
    }
}
