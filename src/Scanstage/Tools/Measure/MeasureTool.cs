using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Tools.Undo;

namespace Scanstage.Tools.Measure;

/// <summary>
/// Measuring by pointing. In measure mode (key M) a click sets a point (the nearest cloud point
/// within <see cref="pickRadiusPixels"/>, else the surface under the pointer); two points make a
/// distance, laid out as a ruler with its value at the middle, and a third makes the angle at
/// the second point. In height mode (key H) one click measures straight down to the first
/// surface or cloud point below. Shift keeps the second point of a distance level with the first
/// or plumb above or below it. Backspace removes the last measure, Enter starts a fresh chain,
/// Esc leaves the mode. While the mode is on the tool owns the pointer, so selection, hover and
/// drawing leave the scene alone.
/// </summary>
public sealed partial class MeasureTool : Component, IStatsSource
{
    /// <summary>Pixels around the pointer within which a cloud point is picked.</summary>
    public float pickRadiusPixels = 8f;
    /// <summary>Height in pixels of the value labels, at any zoom.</summary>
    public float labelPixels = 18f;
    /// <summary>Size of the pick marker as a fraction of its distance from the camera.</summary>
    public float markerScale = 0.02f;
    public Material? lineMaterial;
    public Material? tickMaterial;
    public Material? markerMaterial;

    private readonly List<Measurement> measures = new();
    private readonly List<SceneObject> visuals = new();
    private readonly PointPicker picker = new();
    private readonly Vector3[] chain = new Vector3[2];
    private int chainCount;
    private bool active, heightMode, chainHasDistance;
    private SceneObject? marker;
    private UndoHistory? history;

    /// <summary>Raised after any change: mode, points, measures.</summary>
    public event Action? Changed;

    public IReadOnlyList<Measurement> Measures => measures;

    /// <summary>Points set so far in the current distance or angle chain (0, 1 or 2).</summary>
    public int PendingPoints => chainCount;

    /// <summary>The last short message for the user ("Nothing below to measure to"), or "".</summary>
    public string Status { get; private set; } = "";

    /// <summary>What the pointer would pick now, and where.</summary>
    public PickSource Preview { get; private set; }
    public Vector3 PreviewPoint { get; private set; }

    /// <summary>Measure mode; switching it off drops a half-made chain but keeps every measure.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            chainCount = 0;
            chainHasDistance = false;
            if (State != LifeState.Destroyed && SceneObject is not null)
            {
                if (value) Scene.Input.CapturePointer(this);
                else Scene.Input.ReleasePointer(this);
                marker?.SetActive(false);
            }
            Status = value ? (heightMode ? "Height: click a point" : "Distance: click a first point") : "";
            Changed?.Invoke();
        }
    }

    /// <summary>One click measures straight down instead of starting a distance.</summary>
    public bool HeightMode
    {
        get => heightMode;
        set
        {
            if (heightMode == value) return;
            heightMode = value;
            chainCount = 0;
            chainHasDistance = false;
            if (active) Status = value ? "Height: click a point" : "Distance: click a first point";
            Changed?.Invoke();
        }
    }

    /// <summary>Removes the newest measure and what it drew.</summary>
    public void RemoveLast()
    {
        if (chainCount > 0 && !chainHasDistance)
        {
            chainCount = 0;
            Changed?.Invoke();
            return;
        }
        if (measures.Count == 0) return;
        int last = measures.Count - 1;
        var m = measures[last];
        Remove(m);
        History?.Record("remove measure", () => Restore(m, last), () => Remove(m));
    }

    /// <summary>Removes every measure.</summary>
    public void Clear()
    {
        if (measures.Count == 0 && chainCount == 0) return;
        var cleared = measures.ToArray();
        RemoveAll();
        if (cleared.Length > 0)
            History?.Record("clear measures", () => { foreach (var m in cleared) Restore(m, measures.Count); }, RemoveAll);
    }

    private void RemoveAll()
    {
        foreach (var v in visuals) Scene.Destroy(v);
        visuals.Clear();
        measures.Clear();
        chainCount = 0;
        chainHasDistance = false;
        Changed?.Invoke();
    }

    /// <summary>Takes one measure away with what it drew (an undo, or Backspace).</summary>
    private void Remove(Measurement m)
    {
        int at = measures.IndexOf(m);
        if (at < 0) return;
        measures.RemoveAt(at);
        Scene.Destroy(visuals[at]);
        visuals.RemoveAt(at);
        chainCount = 0;
        chainHasDistance = false;
        Changed?.Invoke();
    }

    /// <summary>Puts a measure back at <paramref name="at"/> (held to the list), drawn anew.</summary>
    private void Restore(Measurement m, int at)
    {
        if (measures.Contains(m)) return;
        at = Math.Clamp(at, 0, measures.Count);
        measures.Insert(at, m);
        visuals.Insert(at, BuildVisual(m, at + 1));
        chainCount = 0;
        chainHasDistance = false;
        Changed?.Invoke();
    }

    /// <summary>The scene's undo history, where every measure taken, removed or cleared is recorded.</summary>
    private UndoHistory? History => history ??= State == LifeState.Destroyed ? null : UndoHistory.Ensure(Scene);

    /// <summary>Puts every measure on the clipboard as CSV and returns the text.</summary>
    public string CopyCsv()
    {
        string csv = MeasureText.Csv(measures);
        Scene.Clipboard.SetText(csv);
        Status = measures.Count == 1 ? "1 measure copied" : $"{measures.Count} measures copied";
        Changed?.Invoke();
        return csv;
    }

    /// <summary>Ends the current chain: the next click starts a new distance.</summary>
    public void EndChain()
    {
        if (chainCount == 0) return;
        chainCount = 0;
        chainHasDistance = false;
        Changed?.Invoke();
    }

    /// <summary>
    /// A click at a screen point (pixels from the bottom left), as the pointer would make it.
    /// Returns false when nothing was there to pick or nothing came of it.
    /// </summary>
    public bool ClickAt(Vector2 screen, bool constrain = false)
    {
        var camera = Scene.MainCamera;
        if (camera is null) return false;
        var source = picker.Pick(Scene, camera, screen, pickRadiusPixels, out var point);
        if (constrain && chainCount == 1 && !heightMode)
        {
            var ray = camera.ScreenPointToRay(screen);
            if (Constrain(chain[0], source != PickSource.None, point, ray, out var constrained))
            {
                point = constrained;
                source = source == PickSource.None ? PickSource.Surface : source;
            }
        }
        if (source == PickSource.None)
        {
            Status = "Nothing under the pointer";
            Changed?.Invoke();
            return false;
        }
        return AddPoint(point, picker.LastCollider);
    }

    /// <summary>Adds a picked point to the current measurement, as a click on it would.</summary>
    public bool AddPoint(Vector3 point, Collider? pickedOn = null)
    {
        if (!float.IsFinite(point.X + point.Y + point.Z)) return false;
        if (heightMode)
        {
            if (!picker.Below(Scene, point, pickedOn, out var below))
            {
                Status = "Nothing below to measure to";
                Changed?.Invoke();
                return false;
            }
            Add(new Measurement(MeasureKind.Height, point.Y - below.Y, new[] { point, below }));
            Changed?.Invoke();
            return true;
        }

        if (chainCount == 2)
        {
            var a = chain[0];
            var corner = chain[1];
            // A leg of no length has no direction: the angle would be NaN and so would its arc.
            if (!(Vector3.Distance(corner, point) > 0f))
            {
                Status = "The third point is the second";
                Changed?.Invoke();
                return false;
            }
            double angle = AngleAt(a, corner, point);
            chainCount = 0;
            chainHasDistance = false;
            Add(new Measurement(MeasureKind.Angle, angle, new[] { a, corner, point }));
            Changed?.Invoke();
            return true;
        }

        chain[chainCount++] = point;
        if (chainCount == 2)
        {
            var d = Vector3.Distance(chain[0], chain[1]);
            if (!(d > 0f))
            {
                chainCount = 1;
                Status = "The second point is the first";
                Changed?.Invoke();
                return false;
            }
            Add(new Measurement(MeasureKind.Distance, d, new[] { chain[0], chain[1] }));
            chainHasDistance = true;
            Status = "Click a third point for the angle, Enter for a new distance";
        }
        else Status = "Click a second point (Shift: level or plumb)";
        Changed?.Invoke();
        return true;
    }

    /// <summary>The angle at <paramref name="corner"/> between the legs to a and b, in degrees.</summary>
    public static double AngleAt(Vector3 a, Vector3 corner, Vector3 b)
    {
        var u = Vector3.Normalize(a - corner);
        var v = Vector3.Normalize(b - corner);
        double dot = Math.Clamp(Vector3.Dot(u, v), -1f, 1f);
        // atan2 of the cross and dot keeps small and near-straight angles accurate.
        double cross = Vector3.Cross(u, v).Length();
        return Math.Atan2(cross, dot) * (180.0 / Math.PI);
    }

    /// <summary>
    /// Keeps a second point level with the first (same height) or plumb over it (same x and z),
    /// whichever the pointer is nearer to. With nothing picked, the pointer's ray meets the level
    /// plane through the first point.
    /// </summary>
    public static bool Constrain(Vector3 first, bool picked, Vector3 point, Ray ray, out Vector3 result)
    {
        if (!picked)
        {
            result = default;
            float dy = ray.Direction.Y;
            if (MathF.Abs(dy) < 1e-6f) return false;
            float t = (first.Y - ray.Origin.Y) / dy;
            if (!(t > 0f)) return false;
            result = ray.Origin + ray.Direction * t;
            result.Y = first.Y;
            return true;
        }
        var delta = point - first;
        float horizontal = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        result = horizontal >= MathF.Abs(delta.Y)
            ? new Vector3(point.X, first.Y, point.Z)
            : new Vector3(first.X, point.Y, first.Z);
        return true;
    }

    // Records a measure and what it drew; the caller raises Changed once the click is done.
    private void Add(Measurement m)
    {
        measures.Add(m);
        visuals.Add(BuildVisual(m, measures.Count));
        History?.Record("measure", () => Remove(m), () => Restore(m, measures.Count));
        Status = m.Kind switch
        {
            MeasureKind.Height => "Height " + m.Text,
            MeasureKind.Angle => "Angle " + m.Text,
            _ => "Distance " + m.Text,
        };
    }

    protected override void OnCreate() => EnsureMaterials();

    protected override void OnDisable()
    {
        if (active) Scene.Input.ReleasePointer(this);
        marker?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (active) Scene.Input.CapturePointer(this);
    }

    public const Key ToggleKey = Key.M;
    public const Key HeightKey = Key.H;
    public const Key RemoveKey = Key.Backspace;
    public const Key EndChainKey = Key.Enter;

    /// <summary>The keys the tool acts on, as the help lists them.</summary>
    public static readonly KeyUse[] KeyUses =
    {
        new("M", "measure on or off", ToggleKey),
        new("H", "measuring: a click measures straight down", HeightKey),
        new("Backspace", "measuring: remove the newest measure", RemoveKey),
        new("Enter", "measuring: end the chain, the next click starts anew", EndChainKey),
    };

    protected override void OnFrame()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(ToggleKey)) Active = !active;
        if (!active) return;
        if (input.GetKeyDown(Key.Escape)) { Active = false; return; }
        if (input.GetKeyDown(HeightKey)) HeightMode = !heightMode;
        if (input.GetKeyDown(RemoveKey)) RemoveLast();
        if (input.GetKeyDown(EndChainKey)) EndChain();

        var camera = Scene.MainCamera;
        if (camera is null) return;
        var pointer = input.PointerPosition;
        bool constrain = input.GetKey(Key.LeftShift);
        UpdatePreview(camera, pointer, input.IsPointerOverWidgets);
        if (input.GetOwnedButtonDown(this)) ClickAt(pointer, constrain);
    }

    private void UpdatePreview(Camera camera, Vector2 pointer, bool overWidgets)
    {
        if (overWidgets)
        {
            Preview = PickSource.None;
            marker?.SetActive(false);
            return;
        }
        // Every frame: a live cloud moves under a still pointer.
        Preview = picker.Pick(Scene, camera, pointer, pickRadiusPixels, out var p);
        PreviewPoint = p;
        PlaceMarker(camera);
    }

    string IStatsSource.StatsSection => "measure";

    void IStatsSource.WriteStats(IDictionary<string, object> section)
    {
        var list = new List<object>(measures.Count);
        foreach (var m in measures)
        {
            var points = new List<object>(m.Points.Count);
            foreach (var p in m.Points) points.Add(new[] { p.X, p.Y, p.Z });
            list.Add(new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["kind"] = MeasureText.KindName(m.Kind),
                ["value"] = m.Value,
                ["unit"] = m.Unit,
                ["text"] = m.Text,
                ["points"] = points,
            });
        }
        // The report writes a section under the empty key as the section itself: a list.
        section[""] = list;
    }
}
