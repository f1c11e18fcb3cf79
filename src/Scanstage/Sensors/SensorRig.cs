using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Mathematics;
using Scanstage.PointClouds.Display;

namespace Scanstage.Sensors;

/// <summary>
/// A vehicle's sensors and their live clouds: one on the first of its <see cref="mounts"/>, and
/// up to <see cref="MaxSensors"/> in all, the extra ones on the mounts after it. Every sensor
/// runs the same profile and pauses and steps together; each draws its own cloud in world space.
/// The scene says where the mounts are and what the sensors must not see (their own vehicle).
/// </summary>
public sealed class SensorRig : Component
{
    public const int MaxSensors = 4;

    /// <summary>Pixels across one cloud point.</summary>
    public const float CloudPointSize = 2f;

    /// <summary>What the sensors see unless the scene says otherwise: everything but the clip handles.</summary>
    public const int DefaultLayerMask = PhysicsWorld.DefaultRaycastLayers & ~(1 << ClipControls.HandleLayer);

    /// <summary>The vehicle the sensors ride on; mounts missing from it are made on it.</summary>
    public SceneObject? vehicle;

    /// <summary>Where the sensors sit on the vehicle, in its frame (+Z ahead, +Y up): the first sensor's first, then the extra ones'.</summary>
    public SensorMount[] mounts = Array.Empty<SensorMount>();

    /// <summary>The layers every sensor casts against (the scene leaves out its vehicle's own layer).</summary>
    public int layerMask = DefaultLayerMask;

    /// <summary>
    /// The roof sensor's points material, which the cloud's look and clip write; every other
    /// sensor's cloud has a material of its own that follows it (<see cref="CloudMaterialOf"/>),
    /// so each can carry its sensor's colour and range origin.
    /// </summary>
    public Material CloudMaterial { get; } = Material.Points(CloudPointSize);

    private static readonly Color[] sensorColours =
    [
        new(1f, 0.62f, 0.12f), new(0.25f, 0.8f, 1f), new(1f, 0.35f, 0.8f), new(0.55f, 1f, 0.3f),
    ];

    /// <summary>The colour sensor <paramref name="index"/> is drawn in by the "Sensor" colour mode: orange, sky blue, pink, lime.</summary>
    public static Color SensorColour(int index) => sensorColours[((index % sensorColours.Length) + sensorColours.Length) % sensorColours.Length];

    /// <summary>The points material sensor <paramref name="index"/>'s cloud is drawn with.</summary>
    public Material CloudMaterialOf(int index) => clouds[index].GetComponent<MeshRenderer>()!.SharedMaterial!;

    /// <summary>Whether sensor <paramref name="index"/> scans and its cloud shows.</summary>
    public bool IsSensorOn(int index) => index >= 0 && index < sensors.Count && sensors[index].Enabled;

    /// <summary>Switches sensor <paramref name="index"/> on or off: off, it casts nothing and its cloud is hidden.</summary>
    public void SetSensorOn(int index, bool on)
    {
        if (index < 0 || index >= sensors.Count || sensors[index].Enabled == on) return;
        sensors[index].Enabled = on;
        // The renderer only: the roof cloud's object also carries the look and the clip every cloud follows.
        var renderer = clouds[index].GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = on;
        Changed?.Invoke();
    }

    private readonly List<SpinningLidar> sensors = new(MaxSensors);
    private readonly List<SceneObject> clouds = new(MaxSensors);
    private readonly List<SensorProfile> choices = new(SensorProfiles.All);
    private SensorProfile profile = SensorProfiles.Os1x64;

    /// <summary>Raised after the sensors, the profile or the profile choices change.</summary>
    public event Action? Changed;

    public IReadOnlyList<SpinningLidar> Sensors => sensors;
    public int Count => sensors.Count;
    public SensorProfile Profile => profile;

    /// <summary>The profiles offered: the built-ins, then any given from outside.</summary>
    public IReadOnlyList<SensorProfile> Choices => choices;

    /// <summary>Whether the simulation stands still: the world and every sensor, not only these.</summary>
    public bool Paused => Scene?.Time.Paused ?? false;

    /// <summary>Puts the first sensor on <paramref name="mount"/> (its frame: +Z ahead, +Y up).</summary>
    public SpinningLidar AddSensorAt(SceneObject mount)
    {
        var lidar = mount.AddComponent<SpinningLidar>();
        lidar.layerMask = layerMask;
        if (!ReferenceEquals(lidar.Profile, profile)) lidar.SetProfile(profile);
        sensors.Add(lidar);
        clouds.Add(AddCloud(lidar, sensors.Count));
        Changed?.Invoke();
        return lidar;
    }

    /// <summary>Adds a sensor on the next free mount; false when <see cref="MaxSensors"/> already run or every mount is taken.</summary>
    public bool AddSensor()
    {
        int next = sensors.Count;
        if (next >= MaxSensors || next >= mounts.Length || vehicle is null || vehicle.IsDestroyed) return false;
        var at = mounts[next];
        var mount = Scene.CreateObject(at.Name, vehicle);
        mount.Transform.LocalPosition = at.Position;
        AddSensorAt(mount);
        return true;
    }

    /// <summary>Takes away the sensor added last, with its cloud; the roof sensor stays. False when only it is left.</summary>
    public bool RemoveSensor()
    {
        if (sensors.Count <= 1) return false;
        int last = sensors.Count - 1;
        var sensor = sensors[last];
        sensors.RemoveAt(last);
        Scene.Destroy(clouds[last]);
        clouds.RemoveAt(last);
        Scene.Destroy(sensor.SceneObject);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Runs every sensor on <paramref name="newProfile"/>; each starts its sweep over.</summary>
    public void SetProfile(SensorProfile newProfile)
    {
        ArgumentNullException.ThrowIfNull(newProfile);
        profile = newProfile;
        foreach (var s in sensors) s.SetProfile(newProfile);
        Changed?.Invoke();
    }

    /// <summary>Offers <paramref name="extra"/> beside the built-ins (once) and runs every sensor on it.</summary>
    public void UseProfile(SensorProfile extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        if (!choices.Contains(extra)) choices.Add(extra);
        SetProfile(extra);
    }

    /// <summary>Pauses or resumes the whole simulation (the world's motion and the sensors); the camera stays free.</summary>
    public void SetPaused(bool value)
    {
        if (Scene is null) return;
        Scene.Time.Paused = value;
        Changed?.Invoke();
    }

    /// <summary>While paused, runs the simulation one fixed step on.</summary>
    public void StepOnce() => Scene?.Time.RequestSteps(1);

    /// <summary>Fixed steps of one revolution of the first sensor, rounded up.</summary>
    public int StepsPerRevolution
    {
        get
        {
            float hz = profile.RotationHz, dt = Scene?.Time.FixedDeltaTime ?? 0.02f;
            return hz > 0f && dt > 0f ? Math.Clamp((int)MathF.Ceiling(1f / (hz * dt) - 1e-4f), 1, FrameClock.MaxRequestedSteps) : 1;
        }
    }

    /// <summary>The Step button: one fixed step, or with Shift held one revolution of the first sensor.</summary>
    public void StepByButton()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        Scene?.Time.RequestSteps(shift ? StepsPerRevolution : 1);
    }

    /// <summary>The names of the profile choices, in order.</summary>
    public IEnumerable<string> ChoiceNames()
    {
        foreach (var p in choices) yield return p.Name;
    }

    /// <summary>Where the profile stands among the choices (0 when it is none of them).</summary>
    public int ChoiceIndex
    {
        get
        {
            for (int i = 0; i < choices.Count; i++)
                if (ReferenceEquals(choices[i], profile)) return i;
            return 0;
        }
    }

    /// <summary>Rays per simulated second over all sensors.</summary>
    public double RaysPerSecond
    {
        get
        {
            double sum = 0;
            foreach (var s in sensors) sum += s.RaysPerSecond;
            return sum;
        }
    }

    /// <summary>Returns in the sensors' latest complete revolutions, summed.</summary>
    public long PointsLastRevolution
    {
        get
        {
            long sum = 0;
            foreach (var s in sensors) sum += s.PointsLastRevolution;
            return sum;
        }
    }

    /// <summary>Rays one revolution of every sensor casts.</summary>
    public long RaysPerRevolution => (long)profile.RaysPerRevolution * sensors.Count;

    /// <summary>The cloud object of sensor <paramref name="index"/> (0 the roof's).</summary>
    public SceneObject Cloud(int index) => clouds[index];

    private SceneObject AddCloud(SpinningLidar lidar, int number)
    {
        // The cloud holds world positions: it sits at the origin, unrotated, at unit scale.
        var cloud = Scene.CreateObject(number == 1 ? "Sensor Cloud" : "Sensor Cloud " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        cloud.AddComponent<MeshFilter>();
        var renderer = cloud.AddComponent<MeshRenderer>();
        var material = number == 1 ? CloudMaterial : new Material(CloudMaterial) { Name = cloud.Name };
        material.SetColor(CloudLookNames.SensorColour, SensorColour(number - 1));
        renderer.SharedMaterial = material;
        renderer.neverCull = true;
        cloud.AddComponent<SensorCloud>().sensor = lidar;
        return cloud;
    }
}
