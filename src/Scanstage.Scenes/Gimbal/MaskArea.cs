using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Gizmos;
using Scanstage.Masks;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Gimbal;

public static class MaskArea
{
    private static readonly string[] MaskTabOptions = ["Axis", "Plane / sphere", "Spheres", "Hidden"];
    private static readonly string[] AxisOptions = ["X", "Y", "Z"];
    private static readonly string[] PlaneSphereModes = ["Plane", "Sphere"];
    private static readonly string[] SphereCountOptions = ["1", "2", "3", "4"];

    public const string AxisStatueName = "Axis Statue";
    public const string AxisColonnadeName = "Axis Colonnade";
    public const string AxisControlName = "Axis Control";
    public const string MaskGizmoName = "Mask Gizmo";
    public const string PlaneCubeName = "Plane Cube";
    public const string SphereMasksName = "Sphere Masks";
    public const string SphereWallName = "Sphere Wall";
    public const string BoxMaskName = "Box Mask";
    public const string BoxTankName = "Box Tank";
    public const string FedCubeName = "World Pos Cube";
    public const string MaskTabsName = "Mask Tabs";
    public const string AxisPanelName = "Axis Mask Panel";
    public const string PlaneSpherePanelName = "Plane Sphere Panel";
    public const string PlanePanelName = "Plane Panel";
    public const string SpherePanelName = "Sphere Panel";
    public const string SphereMasksPanelName = "Sphere Masks Panel";

    /// <summary>Base of the statue the axis mask cuts; its mesh stands on its own origin.</summary>
    public static readonly Vector3 AxisStatuePosition = new(8.9f, 0f, 7.0f);

    /// <summary>
    /// Middle of the colonnade's base. The statue stands past the end of the world X range the
    /// offset slider spans; the colonnade runs across that range (behind the back wall, beyond the
    /// scanner's props and reach), so a world X cut is seen moving along it column by column.
    /// </summary>
    public static readonly Vector3 AxisColonnadePosition = new(0.3f, 0f, 9.6f);

    /// <summary>Half the colonnade's length along X, plinth and lintel included.</summary>
    public const float AxisColonnadeHalfLength = 6.8f;

    private const float MaskPanelWidth = 230f;
    private const float MaskPanelMargin = 12f;
    private const float MaskPanelGap = 8f;

    /// <summary>
    /// The bottom-right corner the window's status box takes (about 230 by 150 pixels, its frame
    /// graph included): the mask column above it stops short of it, and the scene's other panels
    /// keep to the left edge, so the corner stays free in every window size we support.
    /// </summary>
    public const float StatusCornerWidth = 240f;
    public const float StatusCornerHeight = 160f;

    private static readonly Color StatueColor = new(0.86f, 0.66f, 0.38f);
    private static readonly Color PlaneGroupColor = new(0.35f, 0.62f, 0.82f);
    private static readonly Color WallColor = new(0.56f, 0.70f, 0.48f);
    private static readonly Color TankColor = new(0.74f, 0.56f, 0.32f);
    private static readonly Color AnimatedColor = new(0.72f, 0.46f, 0.78f);
    private static readonly Color FedColor = new(0.86f, 0.80f, 0.34f);
    private static readonly Color GizmoColor = new(1.00f, 0.82f, 0.25f);
    private static readonly Color HandleColor = new(0.40f, 0.95f, 0.95f);
    private static readonly Color EdgeGlow = new(1.00f, 0.55f, 0.12f);
    private static readonly Color Section = new(0.62f, 0.14f, 0.12f);

    public static void Add(Scene scene)
    {
        // The right-hand column: which mask's controls show, and under it those controls.
        var tabs = ControlPanel.Create(scene, MaskTabsName, "Cut-aways", Anchor.TopRight,
            new Vector2(-MaskPanelMargin, MaskPanelMargin), MaskPanelWidth);
        var show = tabs.AddSelector("Controls", MaskTabOptions, 0);
        tabs.AddLabel("Left Ctrl + pointer: place gizmo", 14f);
        float top = MaskPanelMargin + tabs.Panel.size.Y + MaskPanelGap;

        var groups = new[]
        {
            AddAxisMask(scene, top),
            AddPlaneAndSphereMask(scene, top),
            AddSphereMasks(scene, top),
        };
        AddBoxMask(scene);
        AddAnimatedCutouts(scene);

        // One set of controls at a time keeps the column short enough for small windows.
        show.onValueChanged.AddListener(index =>
        {
            for (int i = 0; i < groups.Length; i++) groups[i].SetActive(i == index);
        });
        for (int i = 1; i < groups.Length; i++) groups[i].SetActive(false);
    }

    /// <summary>
    /// A statue and a colonnade cut along an axis; the global axis spans the whole scene, the local
    /// one each object on its own.
    /// </summary>
    private static SceneObject AddAxisMask(Scene scene, float top)
    {
        var material = DissolveMaterial(StatueColor);
        var statue = SceneKit.CreateSolid(scene, AxisStatueName, MaskMeshes.Statue(), material, AxisStatuePosition);
        statue.Transform.Rotation = Euler.ToQuaternion(0f, 20f, 0f);
        SceneKit.CreateSolid(scene, AxisColonnadeName, MaskMeshes.Colonnade(AxisColonnadeHalfLength), material, AxisColonnadePosition);

        var control = scene.CreateObject(AxisControlName).AddComponent<AxisControl>();
        control.material = material;

        var group = scene.CreateObject("Axis Mask Controls");
        var panel = MaskPanel(scene, group, AxisPanelName, "Axis mask", top);
        panel.AddToggle("Global axis", true, control.UIToogleGlobal);
        panel.AddSelector("Axis", AxisOptions, 1, control.UIAxisChanged);
        panel.AddSlider("Offset", 0f, 1f, 0.5f, control.UIOffsetChanged);
        panel.AddSlider("Noise", 0f, 1f, 0f, control.UINoiseChanged);
        panel.AddToggle("Invert", true, control.UIToggleInvert);
        return group;
    }

    /// <summary>Three solids cut by a gizmo that shows a plane or a sphere; left Control places it.</summary>
    private static SceneObject AddPlaneAndSphereMask(Scene scene, float top)
    {
        var material = DissolveMaterial(PlaneGroupColor);
        SceneKit.CreateSolid(scene, PlaneCubeName, PrimitiveMeshes.Cube(1.5f), material, new Vector3(10.5f, 0.75f, 8.9f))
            .Transform.Rotation = Euler.ToQuaternion(0f, 25f, 0f);
        SceneKit.CreateSolid(scene, "Plane Ball", PrimitiveMeshes.Sphere(1.6f, 48, 24), material, new Vector3(11.5f, 0.8f, 7.6f));
        SceneKit.CreateSolid(scene, "Plane Drum", PrimitiveMeshes.Cylinder(1.1f, 2.6f), material, new Vector3(11.4f, 1.3f, 9.5f));

        var planeMesh = MaskMeshes.WirePlane();
        var gizmo = scene.CreateObject(MaskGizmoName);
        gizmo.Transform.Position = new Vector3(11.0f, 1f, 8.7f);
        gizmo.AddComponent<MeshFilter>().sharedMesh = planeMesh;
        gizmo.AddComponent<MeshRenderer>().SharedMaterial = SceneKit.LineMaterial(GizmoColor);
        var mask = gizmo.AddComponent<PlaneAndSphereMask>();
        mask.material = material;
        mask.planeMesh = planeMesh;
        mask.sphereMesh = MaskMeshes.WireSphere();

        var group = scene.CreateObject("Plane Sphere Controls");
        // The gizmo shows only while its mask's controls do.
        gizmo.AddComponent<GizmoVisibility>().controls = group;
        var main = MaskPanel(scene, group, PlaneSpherePanelName, "Plane / sphere mask", top);
        main.AddSelector("Mode", PlaneSphereModes, 0, mask.UIChangeMask);
        main.AddSlider("Noise", 0f, 1f, 0f, mask.UINoiseChanged);
        main.AddToggle("Invert", false, mask.UIToggleInvert);

        // The two mode panels share the place under the main one; the mask shows one at a time.
        float subTop = top + main.Panel.size.Y + MaskPanelGap;
        var planePanel = MaskPanel(scene, group, PlanePanelName, "Plane", subTop);
        var spherePanel = MaskPanel(scene, group, SpherePanelName, "Sphere", subTop);
        mask.planeUI = planePanel.Canvas.SceneObject;
        mask.sphereUI = spherePanel.Canvas.SceneObject;

        // One row each, so the column stays clear of the status corner in a 600-pixel-high window.
        planePanel.AddSlider("Rotate X", 0f, 360f, 0f, mask.UIRotateX, oneRow: true);
        planePanel.AddSlider("Rotate Y", 0f, 360f, 225f, mask.UIRotateY, oneRow: true);
        planePanel.AddSlider("Rotate Z", 0f, 360f, 270f, mask.UIRotateZ, oneRow: true);
        spherePanel.AddSlider("Radius", 0.25f, 6f, 4f, mask.UIChangeRadius);
        return group;
    }

    /// <summary>A wall with up to four spherical bites, each sphere dragged with the pointer.</summary>
    private static SceneObject AddSphereMasks(Scene scene, float top)
    {
        var material = DissolveMaterial(WallColor);
        material.EnableKeyword(DissolveNames.MaskSphere);
        var wall = SceneKit.CreateSolid(scene, SphereWallName, PrimitiveMeshes.Cube(1f), material, new Vector3(9.1f, 1.6f, 11.7f));
        wall.Transform.LocalScale = new Vector3(2.0f, 3.2f, 0.5f);

        var sphereMesh = MaskMeshes.WireSphere();
        var handleMaterial = SceneKit.LineMaterial(HandleColor);
        var spheres = new Transform[4];
        var places = new[]
        {
            (new Vector3(8.6f, 2.4f, 11.5f), 1.0f), (new Vector3(9.6f, 2.5f, 11.6f), 0.9f),
            (new Vector3(8.7f, 0.9f, 11.5f), 1.1f), (new Vector3(9.6f, 1.0f, 11.8f), 1.2f),
        };
        for (int i = 0; i < spheres.Length; i++)
        {
            var (position, diameter) = places[i];
            var handle = MaskHandle(scene, "Sphere Mask " + (i + 1), sphereMesh, handleMaterial, position);
            handle.Transform.LocalScale = new Vector3(diameter);
            handle.AddComponent<SphereCollider>().radius = 0.5f;
            spheres[i] = handle.Transform;
        }

        var mask = scene.CreateObject(SphereMasksName).AddComponent<MultiplePlaneMask>();
        mask.mask1 = spheres[0];
        mask.mask2 = spheres[1];
        mask.mask3 = spheres[2];
        mask.mask4 = spheres[3];
        mask.material = material;

        var group = scene.CreateObject("Sphere Mask Controls");
        var panel = MaskPanel(scene, group, SphereMasksPanelName, "Sphere masks", top);
        var count = panel.AddSelector("Spheres", SphereCountOptions, 3, mask.UIChangeCount);
        // Handles show while the sphere controls do, and only as many as the count uses.
        for (int i = 0; i < spheres.Length; i++)
        {
            var visibility = spheres[i].SceneObject.AddComponent<GizmoVisibility>();
            visibility.controls = group;
            visibility.countSelector = count;
            visibility.index = i;
        }
        panel.AddSlider("Noise", 0f, 1f, 0f, mask.UIChangeNoise);
        panel.AddToggle("Invert", false, mask.UIChangeInvert);
        panel.AddLabel("Right-drag a sphere or the box", 14f);
        return group;
    }

    /// <summary>A tank with a box-shaped bite; the box is a wire cube that can be dragged.</summary>
    private static void AddBoxMask(Scene scene)
    {
        var material = DissolveMaterial(TankColor);
        SceneKit.CreateSolid(scene, BoxTankName, PrimitiveMeshes.Cylinder(1.8f, 2.2f), material, new Vector3(11.2f, 1.1f, 4.4f));

        var box = MaskHandle(scene, BoxMaskName, MaskMeshes.WireCube(), SceneKit.LineMaterial(HandleColor), new Vector3(10.6f, 1.8f, 4.0f));
        box.Transform.Rotation = Euler.ToQuaternion(0f, 30f, 0f);
        box.Transform.LocalScale = new Vector3(1.3f, 1.2f, 1.3f);
        box.AddComponent<BoxCollider>();
        var mask = box.AddComponent<BoxMask>();
        mask.mat = material;
        mask.invert = true; // a hole where the box is
    }

    /// <summary>A row of solids dissolving on their own, and one whose pattern is held to it as it is dragged.</summary>
    private static void AddAnimatedCutouts(Scene scene)
    {
        var material = DissolveMaterial(AnimatedColor);
        var meshes = new[] { PrimitiveMeshes.Sphere(0.8f), PrimitiveMeshes.Cube(0.7f), PrimitiveMeshes.Cylinder(0.7f, 0.9f) };
        var places = new[] { new Vector3(8.4f, 0.45f, 4.6f), new Vector3(8.6f, 0.45f, 9.4f), new Vector3(9.4f, 0.45f, 9.9f) };
        for (int i = 0; i < meshes.Length; i++)
        {
            var o = SceneKit.CreateSolid(scene, "Dissolving " + (i + 1), meshes[i], material, places[i]);
            o.AddComponent<AnimateCutout>();
        }

        var fedMaterial = DissolveMaterial(FedColor);
        fedMaterial.SetFloat(DissolveNames.Cutoff, 0.42f);
        var fed = MaskHandle(scene, FedCubeName, PrimitiveMeshes.Cube(0.9f), fedMaterial, new Vector3(9.6f, 0.45f, 5.0f));
        fed.AddComponent<BoxCollider>().size = new Vector3(0.9f);
        fed.AddComponent<UpdateWorldPos>();
    }

    /// <summary>
    /// An object the pointer drags like the bench's interactables (right button); its collider is
    /// added by the caller to fit its shape.
    /// </summary>
    private static SceneObject MaskHandle(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = SceneKit.CreateSolid(scene, name, mesh, material, position);
        o.AddComponent<Interactable>().isUsable = false;
        return o;
    }

    /// <summary>A panel of the right-hand column, under its own canvas inside <paramref name="group"/>.</summary>
    private static ControlPanel MaskPanel(Scene scene, SceneObject group, string name, string title, float top)
    {
        var panel = ControlPanel.Create(scene, name, title, Anchor.TopRight, new Vector2(-MaskPanelMargin, top), MaskPanelWidth);
        panel.Canvas.SceneObject.Transform.SetParent(group.Transform, false);
        return panel;
    }

    /// <summary>A lit dissolve material of one colour, drawn two-sided so a cut shows the inside as a section.</summary>
    private static Material DissolveMaterial(Color color)
    {
        var m = new Material(DissolveNames.ShaderName, "Dissolve");
        m.SetColor(Material.Props.Color, color);
        m.SetFloat(DissolveNames.Cull, 0f);
        m.SetColor(DissolveNames.EdgeColor, EdgeGlow);
        m.SetColor(DissolveNames.SectionColor, Section);
        m.SetFloat(DissolveNames.EdgeWidth, 0.06f);
        return m;
    }
}
