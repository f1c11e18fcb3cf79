using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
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

    /// <summary>The one points material every sensor's cloud is drawn with, so one look and one clip serve them all.</summary>
    public Material CloudMaterial { get; } = Material.Points(CloudPointSize);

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
        renderer.SharedMaterial = CloudMaterial;
        renderer.neverCull = true;
        cloud.AddComponent<SensorCloud>().sensor = lidar;
        return cloud;
    }
}
