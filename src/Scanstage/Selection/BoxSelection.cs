using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Wire.Shapes2D;
using Scanstage.Wire.Shapes3D;

namespace Scanstage.Selection;

/// <summary>
/// Frames the object under the pointer: when the ray from the main camera through the pointer
/// first hits a new collider, one of four wire primitives is sized and placed around that
/// collider's world bounds and the other three are hidden. A miss leaves the last frame standing.
/// </summary>
public sealed class BoxSelection : Component, IStatsSource
{
    public WireCornerBox? cornerBox;
    public WireBox? box;
    /// <summary>Handled exactly like <see cref="box"/>; the dashes come from its material.</summary>
    public WireBox? dashedBox;
    public WireCircle? circle;
    /// <summary>Held for the scene; no style uses it.</summary>
    public WireChamferRectangle? chamferRect;
    public SelectionType selectionType = SelectionType.Box;

    private Ray ray;
    private Collider? prevCollider;

    /// <summary>The style; changing it reframes the current collider at once.</summary>
    public SelectionType Type
    {
        get => selectionType;
        set
        {
            selectionType = value;
            if (prevCollider is { IsDestroyed: false }) Draw(prevCollider);
        }
    }

    /// <summary>The collider framed now, or null before the first hit.</summary>
    public Collider? Framed => prevCollider;

    public string StatsSection => "selection";

    /// <summary>What is framed, in which style, and by which primitive, for the exit report.</summary>
    public void WriteStats(IDictionary<string, object> section)
    {
        section["framed"] = prevCollider is { IsDestroyed: false } ? prevCollider.Name : "";
        section["type"] = selectionType.ToString();
        string shown = "";
        foreach (Component? p in new Component?[] { box, cornerBox, dashedBox, circle })
            if (p is not null && p.SceneObject.ActiveSelf) shown = p.Name;
        section["shown"] = shown;
    }

    protected override void OnFrame()
    {
        var camera = Scene.MainCamera;
        if (camera is null || Input.IsPointerOverUI) return;
        ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit)) return;
        if (hit.Collider == prevCollider) return;
        prevCollider = hit.Collider;
        Draw(prevCollider);
    }

    private void Draw(Collider collider)
    {
        switch (selectionType)
        {
            case SelectionType.Box: DrawBoxSelection(collider); break;
            case SelectionType.CornerBox: DrawCornersSelection(collider); break;
            case SelectionType.DashedBox: DrawDashedBoxSelection(collider); break;
            case SelectionType.Circle: DrawCircleSelection(collider); break;
        }
    }

    private void DrawBoxSelection(Collider collider) => FrameWithBox(box, collider);

    private void DrawCornersSelection(Collider collider)
    {
        if (cornerBox is null) return;
        Show(cornerBox.SceneObject);
        var bb = collider.Bounds;
        cornerBox.SetSize(bb.Size);
        cornerBox.Transform.Position = bb.Center;
    }

    private void DrawDashedBoxSelection(Collider collider) => FrameWithBox(dashedBox, collider);

    /// <summary>The plain and the dashed frame are the same box shape with different materials.</summary>
    private void FrameWithBox(WireBox? frame, Collider collider)
    {
        if (frame is null) return;
        Show(frame.SceneObject);
        var bb = collider.Bounds;
        frame.SetSize(bb.Size);
        frame.Transform.Position = bb.Center;
    }

    private void DrawCircleSelection(Collider collider)
    {
        if (circle is null) return;
        Show(circle.SceneObject);
        var bb = collider.Bounds;
        var e = bb.Extents;
        circle.Radius = MathF.Sqrt(e.X * e.X + e.Z * e.Z);
        circle.Transform.Position = new Vector3(bb.Center.X, bb.Min.Y, bb.Center.Z);
    }

    /// <summary>
    /// Switches the chosen primitive's object on first, so it is live before it is sized, and only
    /// then the other three off.
    /// </summary>
    private void Show(SceneObject chosen)
    {
        chosen.SetActive(true);
        Hide(box, chosen);
        Hide(cornerBox, chosen);
        Hide(dashedBox, chosen);
        Hide(circle, chosen);
    }

    // The scene may point two styles at one primitive; the chosen object is never switched off.
    private static void Hide(Component? primitive, SceneObject chosen)
    {
        if (primitive is null || primitive.SceneObject == chosen) return;
        primitive.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The screen rectangle (origin top-left, y down) around the projection of a world box's
    /// eight corners, as <paramref name="camera"/> sees them.
    /// </summary>
    public static ScreenRect GUIRectWithObject(Camera camera, Bounds bb)
    {
        Vector3 c = bb.Center, e = bb.Extents;
        Vector2[] points =
        {
            WorldToGUIPoint(camera, new Vector3(c.X - e.X, c.Y - e.Y, c.Z - e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X + e.X, c.Y - e.Y, c.Z - e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X - e.X, c.Y - e.Y, c.Z + e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X + e.X, c.Y - e.Y, c.Z + e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X - e.X, c.Y + e.Y, c.Z - e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X + e.X, c.Y + e.Y, c.Z - e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X - e.X, c.Y + e.Y, c.Z + e.Z)),
            WorldToGUIPoint(camera, new Vector3(c.X + e.X, c.Y + e.Y, c.Z + e.Z)),
        };
        Vector2 lo = points[0], hi = points[0];
        foreach (var p in points)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>A world point's screen position with the origin at the top-left and y growing downwards.</summary>
    public static Vector2 WorldToGUIPoint(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, camera.PixelHeight - p.Y);
    }
}
