using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;

namespace Scanstage.Scenes.Common;

/// <summary>
/// Pieces every scene is authored from: the camera, light and ground they share, the built-in
/// materials, and objects that show a mesh.
/// </summary>
public static class SceneKit
{
    private static readonly string[] BackgroundOptions = ["Slate", "Black", "Sky"];

    public const string CameraName = "Main Camera";
    public const string LightName = "Directional Light";
    public const string GroundName = "Ground";
    public const string ViewPanelName = "View Panel";
    public const string GridName = "Grid";
    public const string AxesName = "Axes";

    /// <summary>Side of the floor grid, metres, one line a metre (a brighter one every five).</summary>
    public const float GridSize = 100f;

    /// <summary>Length of each axis drawn at the origin, metres.</summary>
    public const float AxisLength = 1f;

    /// <summary>Edge length of the ground quad.</summary>
    public const float GroundSize = 24f;

    public static readonly Vector3 CameraPosition = new(0f, 4f, -10f);
    public static readonly Vector3 CameraEuler = new(15f, 0f, 0f);
    public static readonly Vector3 LightEuler = new(50f, -30f, 0f);
    public static readonly Color GroundColor = new(0.36f, 0.38f, 0.40f);

    /// <summary>
    /// Adds the main camera, a directional light, the ground (no collider: see
    /// <see cref="AddGroundCollider"/>) and the small view panel. Returns the camera. Without
    /// <paramref name="showGround"/> the ground starts hidden (its toggle off), for a scene whose
    /// content is a scan a slab would cut through as if it were data.
    /// </summary>
    public static Camera AddCommon(Scene scene, bool showGround = true)
    {
        var cam = scene.CreateObject(CameraName);
        cam.Transform.Position = CameraPosition;
        cam.Transform.Rotation = Euler.ToQuaternion(CameraEuler);
        var camera = cam.AddComponent<Camera>();

        var light = scene.CreateObject(LightName);
        light.Transform.Rotation = Euler.ToQuaternion(LightEuler);
        light.AddComponent<Light>();

        var ground = CreateSolid(scene, GroundName, PrimitiveMeshes.Plane(GroundSize), Lit(GroundColor), Vector3.Zero);
        cam.AddComponent<CameraViews>().ground = ground;
        cam.AddComponent<PointFocus>();

        ground.SetActive(showGround);
        // A hair above the ground, so the two never fight over the same depth.
        var grid = CreateSolid(scene, GridName, ViewAidMeshes.Grid(GridSize, 1f), LineMaterial(Color.White), new Vector3(0f, 0.005f, 0f));
        var axes = CreateSolid(scene, AxesName, ViewAidMeshes.Axes(AxisLength), LineMaterial(Color.White), new Vector3(0f, 0.01f, 0f));
        var views = cam.GetComponent<CameraViews>()!;
        views.unfitted.Add(grid);
        views.unfitted.Add(axes);
        cam.AddComponent<ScaleBar>();

        AddViewPanel(scene, ground, light, showGround);
        MeasureSetup.Add(scene);
        return camera;
    }

    /// <summary>
    /// Gives the ground a thin box collider (top face at y = 0) so ray casts stop on it, <paramref
    /// name="size"/> a side (the ground quad's own by default). Left to each scene because a
    /// pickable ground would also be framed by pointer selection.
    /// </summary>
    public static BoxCollider? AddGroundCollider(Scene scene, float size = GroundSize)
    {
        var ground = scene.FindIncludingInactive(GroundName);
        if (ground is null) return null;
        var box = ground.GetComponent<BoxCollider>() ?? ground.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 0.1f, size);
        box.center = new Vector3(0f, -0.05f, 0f);
        return box;
    }

    public const string MeasureSurfaceName = "Ground Surface";

    /// <summary>
    /// Makes the ground measurable without making it pickable: a thin box collider (top face at
    /// y = 0) on a child in the ignore-ray-cast layer, which pointer selection and hover labels
    /// pass through and the measuring tool's picks include.
    /// </summary>
    public static BoxCollider? AddMeasurableGround(Scene scene, float size = GroundSize)
    {
        var ground = scene.FindIncludingInactive(GroundName);
        if (ground is null) return null;
        var surface = scene.CreateObject(MeasureSurfaceName, ground);
        surface.Layer = SceneObject.IgnoreRaycastLayer;
        var box = surface.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 0.1f, size);
        box.center = new Vector3(0f, -0.05f, 0f);
        return box;
    }

    /// <summary>A lit opaque material of one colour.</summary>
    public static Material Lit(Color color)
    {
        var m = new Material(Material.Shaders.Lit, "Lit");
        m.SetColor(Material.Props.Color, color);
        return m;
    }

    /// <summary>An unlit opaque material of one colour.</summary>
    public static Material Unlit(Color color)
    {
        var m = new Material(Material.Shaders.Unlit, "Unlit");
        m.SetColor(Material.Props.Color, color);
        return m;
    }

    /// <summary>A solid line material of one colour.</summary>
    public static Material LineMaterial(Color color)
    {
        var m = new Material(Material.Shaders.Line, "Line");
        m.SetColor(Material.Props.Color, color);
        return m;
    }

    /// <summary>
    /// A solid line material of one colour drawn over the whole scene: no depth test, in the
    /// overlay queue, so nothing hides it (strokes laid far out in mid-air, say).
    /// </summary>
    public static Material OverlayLineMaterial(Color color)
    {
        var m = LineMaterial(color);
        m.Name = "Overlay Line";
        m.SetFloat(Material.Props.ZTest, 0f);
        m.RenderQueue = Material.Queues.Overlay;
        return m;
    }

    /// <summary>
    /// A dashed line material: dashes and gaps in world units along the mesh's first texture
    /// coordinate, which a line mesh writes as the distance travelled.
    /// </summary>
    public static Material DashedLineMaterial(Color color, float dash, float gap)
    {
        var m = new Material(Material.Shaders.Line, "Dashed Line");
        m.SetColor(Material.Props.Color, color);
        m.EnableKeyword("DASHED");
        m.SetFloat(Material.Props.DashLength, dash);
        m.SetFloat(Material.Props.GapLength, gap);
        return m;
    }

    /// <summary>A point material: each point its vertex colour, <paramref name="size"/> pixels across.</summary>
    public static Material PointMaterial(float size) => Material.Points(size);

    /// <summary>An object that shows <paramref name="mesh"/> with <paramref name="material"/> at a local position.</summary>
    public static SceneObject CreateSolid(Scene scene, string name, Mesh mesh, Material material, Vector3 position, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// The camera bookmarks' part of the view panel: "Save view" and what it did, the list of saved
    /// views, and the chosen one's name, "Go" and "Delete". Four rows however many are saved.
    /// </summary>
    private static void AddBookmarks(ControlPanel panel)
    {
        var bookmarks = panel.PanelObject.AddComponent<ViewBookmarks>();
        panel.AddButton(ViewBookmarks.SaveLabel, bookmarks.UISave);
        bookmarks.statusLabel = panel.AddLabel("Ctrl+Shift+1 … 9 saves, Shift+1 … 9 goes back", 13f);
        bookmarks.list = panel.AddSelector("Bookmark", [ViewBookmarks.NoneText], 0);
        bookmarks.nameField = panel.AddTextField("", "", maxLength: CameraBookmark.MaxNameLength);
        bookmarks.goButton = panel.AddButton("Go");
        bookmarks.deleteButton = panel.AddButton("Delete");
        panel.LastThreeInARow(bookmarks.nameField, bookmarks.goButton, bookmarks.deleteButton, 0.5f, 0.18f);
    }

    /// <summary>
    /// The small panel of view settings every scene carries: the ground on or off, the light's
    /// heading, the background colour, the camera bookmarks and "Reset layout", which puts every
    /// panel back.
    /// </summary>
    public static ControlPanel AddViewPanel(Scene scene, SceneObject ground, SceneObject light, bool showGround = true)
    {
        var panel = ControlPanel.Create(scene, ViewPanelName, "View", Anchor.BottomRight, new Vector2(-12f, -12f), 220f);
        // Secondary settings: folded to their title bar until the user opens them.
        panel.Panel.startCollapsed = true;
        // Controls are objects named after their labels, so none may be called like the ground.
        panel.AddToggle("Show ground", showGround, on => ground.SetActive(on));
        if (scene.Find(GridName) is { } grid) panel.AddToggle("Show grid", true, on => grid.SetActive(on));
        if (scene.Find(AxesName) is { } axes) panel.AddToggle("Show axes", true, on => axes.SetActive(on));
        if (scene.FindComponent<ScaleBar>() is { } bar) panel.AddToggle("Show scale bar", true, on => bar.shown = on);
        panel.AddSlider("Light heading", -180f, 180f, LightEuler.Y, heading =>
            light.Transform.Rotation = Euler.ToQuaternion(LightEuler.X, heading, 0f));
        panel.AddSelector("Background", BackgroundOptions, 0, index =>
        {
            var cam = scene.MainCamera;
            if (cam is null) return;
            cam.backgroundColor = index switch
            {
                1 => Color.Black,
                2 => new Color(0.45f, 0.60f, 0.78f),
                _ => new Color(0.09f, 0.10f, 0.12f),
            };
        });
        AddBookmarks(panel);
        var reset = panel.PanelObject.AddComponent<Scanstage.Settings.PanelLayoutReset>();
        panel.AddButton(Scanstage.Settings.PanelLayoutReset.Label, reset.Request);
        panel.AddLabel("F1: keys and mouse");
        return panel;
    }
}
