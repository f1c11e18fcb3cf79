using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Colouring;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// How a cloud on screen is coloured and how big its points are. The colouring is done by the
/// points shader from what each vertex already carries (its position for height and range, the
/// vertex colour's alpha for intensity, the vertex number or a texture coordinate for the ring,
/// the vertex colour for RGB, the vertex colour or a packed texture coordinate for the class),
/// so a change of mode writes a few material numbers and never
/// re-uploads the cloud. A mode the cloud has no data for is refused. The scalar modes' display
/// ranges come from the points themselves (see the range part of this type) or from the user.
/// </summary>
public sealed partial class CloudLook : Component
{
    public const float MinPointSize = 1f;
    public const float MaxPointSize = 8f;

    /// <summary>Seconds between re-measuring the display range of a cloud that keeps changing.</summary>
    public const float SpanRefreshSeconds = 0.5f;

    /// <summary>The points material coloured; the renderer's shared material when left unset.</summary>
    public Material? material;
    /// <summary>The mode at start; refused modes fall back to white.</summary>
    public ColourMode mode = ColourMode.White;
    /// <summary>The point size at start; the material's own size when left at 0.</summary>
    public float pointSize;
    /// <summary>The vertex colours' alpha holds each point's intensity (0..255 as 0..1).</summary>
    public bool hasIntensity;
    /// <summary>The vertex colours' rgb hold the points' own colours.</summary>
    public bool hasRgb;
    /// <summary>Where the ring numbers come from, and how many rings there are.</summary>
    public RingSource ringSource;
    public int rings;
    /// <summary>Range is measured from here (the sensor); from the cloud's own origin when unset.</summary>
    public Transform? origin;
    /// <summary>
    /// A live sensor cloud's sensor: intensity in the alpha, rings by vertex number with the
    /// sensor's channel count (followed when its profile changes), range from the sensor.
    /// </summary>
    public SpinningLidar? sensor;
    /// <summary>
    /// A rig of several sensors drawing into the view: the "Sensor" mode is offered, and every
    /// sensor's cloud material follows this look's (each with its own colour and range origin).
    /// </summary>
    public SensorRig? rig;
    /// <summary>
    /// The class counts of the clouds this look colours (a rig's: one per sensor): the "Class"
    /// mode is offered when there is one, and its legend lists the classes they hold.
    /// </summary>
    public readonly List<ClassPresence> classes = new();
    /// <summary>Where each vertex's class colour is: the vertex colour's rgb, or packed in the second texture coordinate.</summary>
    public bool classInTexCoord;
    /// <summary>K cycles the mode, [ and ] shrink and grow the points.</summary>
    public bool keys = true;

    private static readonly ColourMode[] allModes = Enum.GetValues<ColourMode>();

    private readonly List<MeshFilter> filters = new();
    private bool started;

    /// <summary>Raised when the mode or the point size changes, so panels can follow keys.</summary>
    public event Action? Changed;

    public ColourMode Mode => mode;

    public float PointSize => pointSize;

    /// <summary>Every mode, in menu order.</summary>
    public static ReadOnlySpan<ColourMode> AllModes => allModes;

    /// <summary>True when the cloud carries what <paramref name="m"/> needs.</summary>
    public bool IsAvailable(ColourMode m) => m switch
    {
        ColourMode.White or ColourMode.Height or ColourMode.Range => true,
        ColourMode.Intensity => hasIntensity,
        ColourMode.Ring => ringSource != RingSource.None && rings > 0,
        ColourMode.Rgb => hasRgb,
        ColourMode.Sensor => rig is not null,
        ColourMode.Class => classes.Count > 0,
        _ => false,
    };

    /// <summary>Switches to <paramref name="m"/>; false, and nothing changes, when the cloud cannot give it.</summary>
    public bool SetMode(ColourMode m)
    {
        if (!IsAvailable(m)) return false;
        if (m == mode) return true;
        mode = m;
        MeasureNow();
        Write();
        Changed?.Invoke();
        return true;
    }

    /// <summary>The next mode the cloud can give, after the current one, round the menu.</summary>
    public ColourMode CycleMode()
    {
        int at = Array.IndexOf(allModes, mode);
        for (int step = 1; step <= allModes.Length; step++)
        {
            var next = allModes[(at + step) % allModes.Length];
            if (IsAvailable(next))
            {
                SetMode(next);
                break;
            }
        }
        return mode;
    }

    /// <summary>Sets the point size, held to 1..8 pixels; a non-finite size is ignored.</summary>
    public void SetPointSize(float size)
    {
        if (!float.IsFinite(size)) return;
        float clamped = ClampPointSize(size);
        if (clamped == pointSize) return;
        pointSize = clamped;
        material?.SetFloat(Material.Props.PointSize, pointSize);
        Changed?.Invoke();
    }

    public static float ClampPointSize(float size) => Math.Clamp(size, MinPointSize, MaxPointSize);

    protected override void OnStart()
    {
        FollowSensor();
        // The cloud's meshes: its own, or those of its chunks.
        SceneObject.GetComponentsInChildren(true, filters);
        material ??= GetComponent<MeshRenderer>()?.SharedMaterial;
        if (material is null)
        {
            Log.Warning($"CloudLook on '{Name}': no points material to colour; the cloud keeps its look.");
            return;
        }
        if (!IsAvailable(mode)) mode = ColourMode.White;
        if (!(pointSize > 0f))
            pointSize = material.HasFloat(Material.Props.PointSize) ? material.GetFloat(Material.Props.PointSize) : 2f;
        pointSize = ClampPointSize(float.IsFinite(pointSize) ? pointSize : 2f);
        material.SetFloat(Material.Props.PointSize, pointSize);
        // Until the first measure: the diffuse band for intensity, a unit span for the others.
        for (int i = 0; i < highOf.Length; i++) highOf[i] = 1f;
        highOf[(int)ColourMode.Intensity] = LidarIntensity.MaxDiffuse;
        started = true;
        MeasureNow();
        Write();
    }

    public const Key ModeKey = Key.K;
    public const Key SmallerKey = Key.LeftBracket;
    public const Key BiggerKey = Key.RightBracket;

    /// <summary>The keys the look acts on, as the help lists them.</summary>
    public static readonly KeyUse[] KeyUses =
    {
        new("K", "cloud: next colour mode the cloud can show", ModeKey),
        new("[ / ]", "cloud: smaller / bigger points (1 to 8 px)", SmallerKey, BiggerKey),
    };

    protected override void OnFrame()
    {
        if (!started) return;
        FollowSensor();
        if (keys)
        {
            if (Input.GetKeyDown(ModeKey)) CycleMode();
            if (Input.GetKeyDown(SmallerKey)) SetPointSize(pointSize - 1f);
            if (Input.GetKeyDown(BiggerKey)) SetPointSize(pointSize + 1f);
        }
        RefreshRange();
        Write();
    }

    /// <summary>Writes the mode and its span to the material (cheap: a handful of numbers).</summary>
    private void Write()
    {
        var m = material;
        if (m is null || !started) return;
        var legend = Legend;
        m.SetFloat(CloudLookNames.ColourMode, (float)mode);
        m.SetFloat(CloudLookNames.ValueMin, legend.Min);
        m.SetFloat(CloudLookNames.ValueMax, legend.Max);
        m.SetVector(CloudLookNames.Origin, new Vector4(RangeOrigin, 0f));
        m.SetFloat(CloudLookNames.Rings, Math.Max(rings, 1));
        m.SetFloat(CloudLookNames.RetroFrom, mode == ColourMode.Intensity && RetroApart ? LidarIntensity.MinRetro : 0f);
        m.SetFloat(CloudLookNames.ClassSource, classInTexCoord ? CloudLookNames.ClassFromTexCoord : CloudLookNames.ClassFromColour);
        m.SetFloat(CloudLookNames.RingSource, ringSource switch
        {
            RingSource.VertexNumber => CloudLookNames.RingFromVertex,
            RingSource.TexCoord => CloudLookNames.RingFromTexCoord,
            _ => 0f,
        });
    }

    private void FollowSensor()
    {
        var s = sensor;
        if (s is null || s.IsDestroyed) return;
        hasIntensity = true;
        ringSource = RingSource.VertexNumber;
        rings = s.Profile.Channels;
        origin = s.Transform;
    }

    /// <summary>
    /// The classes any of the look's clouds holds, in table order, into <paramref name="into"/>
    /// (cleared first); allocates nothing once the list has grown.
    /// </summary>
    public void PresentClasses(List<Semantics.SemanticClass> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var all = Semantics.SemanticClasses.All;
        for (int i = 0; i < all.Count; i++)
        {
            foreach (var c in classes)
            {
                if (!c.IsPresent(i)) continue;
                into.Add(all[i]);
                break;
            }
        }
    }

    internal Vector3 RangeOrigin => origin is not null && !origin.SceneObject.IsDestroyed ? origin.Position : Transform.Position;

}
