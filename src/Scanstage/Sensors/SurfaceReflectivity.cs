using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Semantics;

namespace Scanstage.Sensors;

/// <summary>
/// What a collider's surface gives back to a laser, read from the material that draws it (on the
/// collider's object, else the nearest parent with a renderer): <see cref="ReflectivityProperty"/>
/// (0–1), else the luminance of its main colour; <see cref="RetroReflectiveProperty"/> above 0.5
/// marks retro-reflective sheeting; and what it is, from the <see cref="SurfaceLabel"/> on the
/// collider's object or its nearest labelled parent. Refreshed on the main thread before a batch, only read while
/// it runs, so worker threads may look surfaces up at once.
/// </summary>
public sealed class SurfaceReflectivity
{
    /// <summary>Material float: reflectivity at the sensor's wavelength, 0–1.</summary>
    public const string ReflectivityProperty = "_Reflectivity";

    /// <summary>Material float: 1 for retro-reflective surfaces (signs, plates, markings).</summary>
    public const string RetroReflectiveProperty = "_RetroReflective";

    /// <summary>Material float: 1 for surfaces a beam mostly passes through (glass): a weak echo, and the beam goes on.</summary>
    public const string TransmissiveProperty = "_Transmissive";

    /// <summary>A collider without any material reads as a mid-grey diffuse surface.</summary>
    public const float DefaultReflectivity = 0.5f;

    private readonly Dictionary<Collider, Entry> entries = new();
    private readonly List<Collider> stale = new();

    /// <summary>Brings every collider of <paramref name="physics"/> up to date with its material.</summary>
    public void Refresh(PhysicsWorld physics)
    {
        var colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!entries.TryGetValue(c, out var e))
            {
                e = new Entry();
                entries.Add(c, e);
            }
            e.Refresh(c);
        }
        // Colliders come and go; forget the gone ones now and then rather than every step.
        if (entries.Count > 2 * colliders.Count + 64)
        {
            stale.Clear();
            foreach (var c in entries.Keys)
                if (c.IsDestroyed || !c.IsActiveAndEnabled) stale.Add(c);
            foreach (var c in stale) entries.Remove(c);
        }
    }

    /// <summary>The surface and ground truth of a hit collider; safe on any thread between refreshes.</summary>
    public Surface Get(Collider collider) => entries.TryGetValue(collider, out var e) ? e.Surface : Surface.Default;

    /// <summary>The surface of a hit collider; safe on any thread between refreshes.</summary>
    public void Get(Collider collider, out float reflectivity, out bool retroReflective)
    {
        var s = Get(collider);
        reflectivity = s.Reflectivity;
        retroReflective = s.RetroReflective;
    }

    /// <summary>Reflectivity and retro flag of one material (see the type's summary).</summary>
    public static void Read(Material? material, out float reflectivity, out bool retroReflective)
    {
        if (material is null)
        {
            reflectivity = DefaultReflectivity;
            retroReflective = false;
            return;
        }
        if (material.HasFloat(ReflectivityProperty)) reflectivity = material.GetFloat(ReflectivityProperty);
        else
        {
            var c = material.GetColor(Material.Props.Color);
            reflectivity = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        }
        reflectivity = float.IsFinite(reflectivity) ? Math.Clamp(reflectivity, 0f, 1f) : DefaultReflectivity;
        retroReflective = material.GetFloat(RetroReflectiveProperty) > 0.5f;
    }

    private sealed class Entry
    {
        private Material? material;
        private int version = -1;
        private float reflectivity = DefaultReflectivity;
        private bool retro;
        private bool transmissive;
        public Surface Surface = Surface.Default;

        public void Refresh(Collider c)
        {
            // What the object is comes from the scene that built it: its own label or its nearest
            // labelled parent's.
            var label = c.SceneObject.GetComponentInParent<SurfaceLabel>();
            ushort cls = label?.semanticClass ?? 0, instance = label?.instance ?? 0;
            var renderer = c.SceneObject.GetComponent<MeshRenderer>() ?? c.SceneObject.GetComponentInParent<MeshRenderer>();
            var m = renderer?.SharedMaterial;
            if (!ReferenceEquals(m, material) || (m is not null && m.Version != version))
            {
                material = m;
                version = m?.Version ?? -1;
                Read(m, out reflectivity, out retro);
                transmissive = m is not null && m.GetFloat(TransmissiveProperty) > 0.5f;
            }
            Surface = new Surface(reflectivity, retro, transmissive, cls, instance);
        }
    }
}
