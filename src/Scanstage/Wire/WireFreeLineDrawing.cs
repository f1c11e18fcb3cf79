using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Wire;

/// <summary>
/// Free-hand drawing with the pointer: in mid-air, a fixed distance from the camera while the
/// primary button is held, or on whatever collider the pointer ray hits. Every stroke is a clone
/// of <see cref="wireLineProto"/>, kept as a child of this object for good.
/// </summary>
public sealed class WireFreeLineDrawing : Component, IStatsSource
{
    /// <summary>Cloned for every stroke; carries a <see cref="WireLine"/>, a mesh filter and a renderer.</summary>
    public SceneObject? wireLineProto;
    public bool drawOnCollision;
    public bool enableDrawing;

    private WireLine? wireLine;

    /// <summary>Mid-air strokes are laid this far from the camera along the pointer ray.</summary>
    public const float distance = 250f;

    private Vector3 prevMousePosition;

    /// <summary>Screen pixels the pointer must move in one frame for a vertex to be added.</summary>
    public const float addVertexThreshold = 1.4f;

    private Ray ray;
    private Collider? prevCollider;

    /// <summary>Surface strokes float this far in front of the hit point, so the surface does not hide them.</summary>
    public const float margin = 0.01f;

    private bool reportedBadTemplate;

    public bool EnableDrawing
    {
        get => enableDrawing;
        set => enableDrawing = value;
    }

    /// <summary>The stroke being drawn, or null between strokes.</summary>
    public WireLine? CurrentLine => wireLine;

    public string StatsSection => "drawing";

    public void WriteStats(IDictionary<string, object> section)
    {
        int strokes = 0, vertices = 0;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject == wireLineProto) continue;
            var line = child.SceneObject.GetComponent<WireLine>();
            if (line is null) continue;
            strokes++;
            vertices += line.VertexCount;
        }
        section["enabled"] = enableDrawing;
        section["mode"] = drawOnCollision ? "surface" : "mid-air";
        section["strokes"] = strokes;
        section["vertices"] = vertices;
    }

    protected override void OnFrame()
    {
        var pointer = Input.PointerPosition;
        if (enableDrawing)
        {
            var camera = Scene.MainCamera;
            if (Input.IsPointerOverUI || camera is null)
            {
                // The pointer is on a widget, not in the scene: whatever it does there draws nothing,
                // and a stroke does not jump across the panel to where the pointer comes back.
                wireLine = null;
                prevCollider = null;
            }
            else if (drawOnCollision)
            {
                DrawOnSurface(camera.ScreenPointToRay(pointer), pointer);
            }
            else
            {
                DrawInAir(camera, pointer);
            }
        }
        prevMousePosition = new Vector3(pointer, 0f);
    }

    private void DrawOnSurface(Ray pointerRay, Vector2 pointer)
    {
        ray = pointerRay;
        if (Physics.Raycast(ray, out RaycastHit hit))
        {
            if (hit.Collider != prevCollider) wireLine = CreateNewLine();
            if (wireLine is not null && MovedEnough(pointer))
            {
                wireLine.AddVertex(ray.GetPoint(hit.Distance - margin));
                prevMousePosition = new Vector3(pointer, 0f);
            }
            prevCollider = hit.Collider;
        }
        else
        {
            prevCollider = null;
            wireLine = null;
        }
    }

    private void DrawInAir(Camera camera, Vector2 pointer)
    {
        if (Input.GetButton())
        {
            if (wireLine is null)
            {
                wireLine = CreateNewLine();
            }
            else if (MovedEnough(pointer))
            {
                var through = camera.ScreenPointToRay(pointer);
                wireLine.AddVertex(camera.Transform.Position + through.Direction * distance);
            }
        }
        if (Input.GetButtonUp()) wireLine = null;
    }

    private bool MovedEnough(Vector2 pointer) =>
        Vector2.Distance(pointer, new Vector2(prevMousePosition.X, prevMousePosition.Y)) > addVertexThreshold;

    /// <summary>Clones the template under this object and hands back its emptied line; null when the template has none.</summary>
    internal WireLine? CreateNewLine()
    {
        if (wireLineProto is null || wireLineProto.IsDestroyed || wireLineProto.GetComponent<WireLine>() is null)
        {
            if (!reportedBadTemplate)
            {
                reportedBadTemplate = true;
                Log.Warning($"WireFreeLineDrawing on '{Name}' has no stroke template with a WireLine; nothing is drawn.");
            }
            return null;
        }

        var clone = Scene.Instantiate(wireLineProto);
        // Templates are usually kept switched off so they do not show; a stroke must.
        clone.SetActive(true);
        clone.Transform.SetParent(Transform, true);
        var line = clone.GetComponent<WireLine>()!;
        line.Initialize();
        line.UseWorldSpace = true;
        return line;
    }
}
