using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Components;
using Scanstage.Events;

namespace Scanstage.Scenes.Gimbal;

public static class InteractionBench
{
    public const string PointerName = "Pointer";
    public const string UseCubeName = "Use Cube";
    public const string LampSwitchName = "Lamp Switch";
    public const string LampBulbName = "Lamp Bulb";
    public const string SnapSphereName = "Snap Sphere";
    public const string DropZoneName = "Drop Zone";
    public const string DropZonePadName = "Drop Zone Pad";
    public const string BenchTableName = "Bench Table";
    public const string InteractionPanelName = "Interaction Panel";
    public const string CounterLabelName = "Interaction Counters";

    /// <summary>
    /// The bench of interactables: a table across the near edge of the stage, in front of the
    /// scanner's area and the wandering spheres' field. Raised so the default camera, which
    /// looks down past it, still sees what is on it.
    /// </summary>
    public const float BenchZ = -7f;
    private const float InteractionPanelTop = SceneSwitching.StripBottom + 8f;
    private const float InteractionPanelWidth = 360f;
    public const float BenchTop = 1.7f;
    private const float BenchHalfWidth = 2.4f;

    private static readonly Color BenchUseCubeColor = new(0.85f, 0.45f, 0.20f);
    private static readonly Color[] BenchUseCubePalette =
    {
        new(0.85f, 0.45f, 0.20f), new(0.25f, 0.65f, 0.90f), new(0.55f, 0.80f, 0.30f), new(0.80f, 0.35f, 0.75f),
    };
    private static readonly Color BenchTableColor = new(0.42f, 0.33f, 0.26f);
    private static readonly Color BenchSwitchColor = new(0.30f, 0.32f, 0.36f);
    private static readonly Color BenchBulbOff = new(0.22f, 0.22f, 0.20f);
    private static readonly Color BenchBulbOn = new(1.00f, 0.90f, 0.45f);
    private static readonly Color BenchSphereColor = new(0.70f, 0.72f, 0.78f);
    private static readonly Color BenchSphereSnappedColor = new(0.35f, 0.85f, 0.45f);
    private static readonly Color BenchPadEmpty = new(0.45f, 0.47f, 0.52f);
    private static readonly Color BenchPadHolding = new(0.30f, 0.80f, 0.45f);

    public static void Add(Scene scene)
    {
        scene.CreateObject(PointerName).AddComponent<PointerInteractor>();
        var tally = AddBenchPanel(scene);
        AddBenchTable(scene);

        AddBenchUseCube(scene, tally);
        AddBenchLamp(scene, tally);
        AddBenchSnapSphere(scene, tally);
        AddBenchDropZone(scene, tally);
    }

    /// <summary>A cube that changes colour with every click on it.</summary>
    private static void AddBenchUseCube(Scene scene, BenchTally tally)
    {
        var cube = SceneKit.CreateSolid(scene, UseCubeName, PrimitiveMeshes.Cube(0.6f), SceneKit.Lit(BenchUseCubeColor),
            new Vector3(-1.85f, BenchTop + 0.3f, BenchZ));
        var invoker = MakeBenchInteractable(cube, new Vector3(0.6f));
        var cycle = cube.AddComponent<UseColourCycle>();
        cycle.palette = BenchUseCubePalette;
        cycle.Wire(invoker);
        tally.Wire(invoker);
    }

    /// <summary>A push button beside a lamp on a post; each click switches the lamp on or off.</summary>
    private static void AddBenchLamp(Scene scene, BenchTally tally)
    {
        var button = SceneKit.CreateSolid(scene, LampSwitchName, PrimitiveMeshes.Cylinder(0.5f, 0.16f), SceneKit.Lit(BenchSwitchColor),
            new Vector3(-0.95f, BenchTop + 0.08f, BenchZ));
        var invoker = MakeBenchInteractable(button, new Vector3(0.5f, 0.16f, 0.5f));
        button.GetComponent<Interactable>()!.isGrabbable = false;

        // The bulb is unlit, so it reads as glowing when on whatever the scene's light does.
        SceneKit.CreateSolid(scene, "Lamp Post", PrimitiveMeshes.Cylinder(0.05f, 0.5f), SceneKit.Lit(BenchSwitchColor),
            new Vector3(-0.35f, BenchTop + 0.25f, BenchZ));
        var bulb = SceneKit.CreateSolid(scene, LampBulbName, PrimitiveMeshes.Sphere(0.3f), SceneKit.Unlit(BenchBulbOff),
            new Vector3(-0.35f, BenchTop + 0.6f, BenchZ));
        var lamp = button.AddComponent<LampSwitch>();
        lamp.bulb = bulb.GetComponent<MeshRenderer>()!;
        lamp.offColor = BenchBulbOff;
        lamp.onColor = BenchBulbOn;
        lamp.tally = tally;
        lamp.Wire(invoker);
        tally.Wire(invoker);
    }

    /// <summary>A sphere to carry to the drop zone; it turns green while it sits there and logs what happens to it.</summary>
    private static void AddBenchSnapSphere(Scene scene, BenchTally tally)
    {
        var sphere = SceneKit.CreateSolid(scene, SnapSphereName, PrimitiveMeshes.Sphere(0.5f), SceneKit.Lit(BenchSphereColor),
            new Vector3(0.55f, BenchTop + 0.25f, BenchZ));
        sphere.AddComponent<SphereCollider>().radius = 0.25f;
        sphere.AddComponent<Interactable>();
        var invoker = sphere.AddComponent<InteractionEventInvoker>();
        invoker.DoDebugStatements = true;
        var renderer = sphere.GetComponent<MeshRenderer>()!;
        invoker.DropZoneSnappedEvent.AddListener(() => renderer.Material?.SetColor(Material.Props.Color, BenchSphereSnappedColor));
        invoker.DropZoneUnsnappedEvent.AddListener(() => renderer.Material?.SetColor(Material.Props.Color, BenchSphereColor));
        tally.Wire(invoker);
    }

    /// <summary>A pad on the bench marking a snap zone; it lights up while it holds an object.</summary>
    private static void AddBenchDropZone(Scene scene, BenchTally tally)
    {
        var zoneObject = scene.CreateObject(DropZoneName);
        // The zone's centre is where a snapped object's centre goes: a cube of the bench rests on the pad.
        zoneObject.Transform.Position = new Vector3(1.65f, BenchTop + 0.3f, BenchZ);
        var zone = zoneObject.AddComponent<SnapZone>();
        zone.extents = new Vector3(0.55f, 0.5f, 0.5f);

        var pad = SceneKit.CreateSolid(scene, DropZonePadName, PrimitiveMeshes.Cube(1f), SceneKit.Lit(BenchPadEmpty),
            new Vector3(0f, -0.29f, 0f), zoneObject);
        pad.Transform.LocalScale = new Vector3(1.1f, 0.03f, 0.9f);
        var padRenderer = pad.GetComponent<MeshRenderer>()!;

        var invoker = zoneObject.AddComponent<InteractionEventInvoker>();
        invoker.ZoneSnappedTo.AddListener(() => padRenderer.Material?.SetColor(Material.Props.Color, BenchPadHolding));
        invoker.ZoneUnsnappedFrom.AddListener(() => padRenderer.Material?.SetColor(Material.Props.Color, BenchPadEmpty));
        tally.Wire(invoker);

        var sensors = zoneObject.AddComponent<SensorList>();
        sensors.List = invoker;
    }

    /// <summary>A plain table; its collider lets the scanner see it and stops the pointer at it.</summary>
    private static void AddBenchTable(Scene scene)
    {
        var top = SceneKit.CreateSolid(scene, BenchTableName, PrimitiveMeshes.Cube(1f), SceneKit.Lit(BenchTableColor),
            new Vector3(0f, BenchTop - 0.05f, BenchZ));
        top.Transform.LocalScale = new Vector3(2f * BenchHalfWidth, 0.1f, 1.2f);
        top.AddComponent<BoxCollider>();
        foreach (float x in new[] { -BenchHalfWidth + 0.2f, BenchHalfWidth - 0.2f })
        {
            var leg = SceneKit.CreateSolid(scene, BenchTableName + " Leg", PrimitiveMeshes.Cube(1f), SceneKit.Lit(BenchTableColor),
                new Vector3(x, (BenchTop - 0.1f) / 2f, BenchZ));
            leg.Transform.LocalScale = new Vector3(0.12f, BenchTop - 0.1f, 0.9f);
        }
    }

    private static InteractionEventInvoker MakeBenchInteractable(SceneObject o, Vector3 colliderSize)
    {
        o.AddComponent<BoxCollider>().size = colliderSize;
        o.AddComponent<Interactable>();
        return o.AddComponent<InteractionEventInvoker>();
    }

    private static BenchTally AddBenchPanel(Scene scene)
    {
        // Below the scene toggles, which stand at the top centre, so the two never meet in a narrow window.
        var panel = ControlPanel.Create(scene, InteractionPanelName, "Interaction", Anchor.TopLeft, new Vector2(12f, InteractionPanelTop), InteractionPanelWidth);
        panel.AddLabel("Click an object to use it; right-drag it to move it.", 15f);
        panel.AddLabel("Drop the sphere (or the cube) on the pad to snap it.", 15f);
        var label = panel.AddLabel("", 15f);
        label.SceneObject.Name = CounterLabelName;
        var tally = label.SceneObject.AddComponent<BenchTally>();
        tally.label = label;
        tally.Refresh();

        // The view settings stand folded under this panel: the right-hand column and the status
        // corner below it are the masks', and the LiDAR panel fills the bottom-left corner.
        var view = ControlPanel.Find(scene, SceneKit.ViewPanelName);
        if (view is not null)
        {
            view.anchor = Anchor.TopLeft;
            view.anchoredPosition = new Vector2(12f, InteractionPanelTop + panel.Panel.size.Y + 8f);
        }
        // Folded at start: open, it stands over the back of the yard; the view settings keep the
        // place below it that it takes when opened.
        panel.Panel.startCollapsed = true;
        return tally;
    }
}
