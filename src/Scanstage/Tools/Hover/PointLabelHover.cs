using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.Semantics;
using Scanstage.Tools.Measure;

namespace Scanstage.Tools.Hover;

/// <summary>
/// Names the semantic class and instance of the cloud point under the pointer while the cloud is
/// coloured by class: the nearest drawn point within <see cref="radiusPixels"/>, looked up in the
/// cloud that drew it. Nothing is named over the panels or while another tool owns the pointer.
/// A still pointer over a still cloud is not searched again; the text is made anew only when
/// the class or instance under the pointer changes.
/// </summary>
public sealed class PointLabelHover : Component
{
    /// <summary>The look whose "Class" mode turns the hover on; the scene's first when left unset.</summary>
    public CloudLook? look;
    /// <summary>How far from the pointer, in pixels, a point may be drawn and still be named.</summary>
    public float radiusPixels = 6f;

    private readonly PointPicker picker = new();
    private readonly List<Engine.Rendering.MeshFilter> filters = new();
    private Vector2 lastPointer = new(float.NaN);
    private Matrix4x4 lastView;
    private long lastVersion = long.MinValue;
    private ushort shownLabel, shownInstance;
    private string text = "";

    /// <summary>True while a labelled point is under the pointer.</summary>
    public bool HasPoint { get; private set; }

    /// <summary>Where that point is, in world space.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Its class id and instance number.</summary>
    public ushort Label { get; private set; }
    public ushort Instance { get; private set; }

    /// <summary>What the hover says, e.g. "car, instance 3" or "road" (stuff has no instance); empty when nothing is under the pointer.</summary>
    public string Text => HasPoint ? text : "";

    /// <summary>The pointer position the hover was last found at (pixels, origin bottom-left).</summary>
    public Vector2 PointerAt => lastPointer;

    protected override void OnStart() => look ??= Scene.FindComponent<CloudLook>();

    protected override void OnFrame()
    {
        var l = look;
        var camera = Scene.MainCamera;
        var input = Scene.Input;
        if (l is null || l.IsDestroyed || l.Mode != ColourMode.Class || camera is null || input.IsPointerOverUI || input.IsPointerOverWidgets)
        {
            HasPoint = false;
            lastVersion = long.MinValue;
            return;
        }
        var pointer = input.PointerPosition;
        var view = camera.ViewMatrix;
        long version = CloudVersion();
        if (pointer == lastPointer && view == lastView && version == lastVersion) return;
        lastPointer = pointer;
        lastView = view;
        lastVersion = version;
        HasPoint = false;
        if (!picker.NearestCloudVertex(Scene, camera, pointer, radiusPixels, out var point, out var renderer, out int vertex) || renderer is null) return;
        var mesh = renderer.SceneObject.GetComponent<Engine.Rendering.MeshFilter>()?.sharedMesh;
        var labelled = renderer.SceneObject.GetComponent<ILabelledCloud>() ?? renderer.SceneObject.GetComponentInParent<ILabelledCloud>();
        if (mesh is null || labelled is null || !labelled.TryGetLabel(mesh, vertex, out var label, out var instance)) return;
        HasPoint = true;
        Point = point;
        Label = label;
        Instance = instance;
        if (text.Length == 0 || label != shownLabel || instance != shownInstance)
        {
            shownLabel = label;
            shownInstance = instance;
            string name = SemanticClasses.Get(label).Name;
            text = instance == 0 ? name : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}, instance {instance}");
        }
    }

    private long CloudVersion()
    {
        long sum = 0;
        filters.Clear();
        foreach (var filter in Scene.FindComponents(filters))
        {
            var mesh = filter.sharedMesh;
            if (mesh is null || mesh.SubMeshCount == 0 || mesh.VertexCount == 0 || mesh.GetTopology(0) != Engine.Rendering.MeshTopology.Points) continue;
            sum = sum * 31 + mesh.Version;
        }
        return sum;
    }
}
