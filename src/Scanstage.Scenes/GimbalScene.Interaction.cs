/*
 * Builds a row of props the pointer can use or carry: a colour-cycling cube, a lamp switch, a
 * sphere and a drop zone, plus a panel that counts what happens to them. AddInteraction creates
 * the pointer and the panel first, because the panel yields the InteractionTally that each prop
 * builder takes. Each builder then puts an InteractionEventInvoker on its object, hangs its own
 * visual reaction on that invoker's events and passes it to the tally. After setup everything runs
 * from those listeners, whose state is held in captured locals and in the tally's fields.
 */
using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;
using Scanstage.UI;

namespace Scanstage.Scenes;

public static partial class GimbalScene
{
    public const string PointerName = "Pointer";
    public const string UseCubeName = "Use Cube";
    public const string LampSwitchName = "Lamp Switch";
    public const string LampBulbName = "Lamp Bulb";
    public const string SnapSphereName = "Snap Sphere";
    public const string DropZoneName = "Drop Zone";
    public const string DropZonePadName = "Drop Zone Pad";
    public const string InteractionPanelName = "Interaction Panel";
    public const string CounterLabelName = "Interaction Counters";

    /// <summary>The bench of interactables runs along this line, in front of the scanner's area.</summary>
    public const float BenchZ = -8.6f;

    private static readonly Color UseCubeColor = new(0.85f, 0.45f, 0.20f);
    /// <summary>
    /// The first entry repeats UseCubeColor, so the cube starts in step with index 0 and shows its
    /// starting colour again after four clicks. Change both together.
    /// </summary>
    private static readonly Color[] UseCubePalette =
    {
        new(0.85f, 0.45f, 0.20f), new(0.25f, 0.65f, 0.90f), new(0.55f, 0.80f, 0.30f), new(0.80f, 0.35f, 0.75f),
    };
    private static readonly Color SwitchColor = new(0.30f, 0.32f, 0.36f);
    private static readonly Color BulbOff = new(0.22f, 0.22f, 0.20f);
    private static readonly Color BulbOn = new(1.00f, 0.90f, 0.45f);
    /// <summary>
    /// Used both to build the sphere and to restore it when it leaves the zone, so the two looks
    /// can't drift apart; PadEmpty does the same for the pad.
    /// </summary>
    private static readonly Color SnapSphereColor = new(0.70f, 0.72f, 0.78f);
    private static readonly Color SphereSnappedColor = new(0.35f, 0.85f, 0.45f);
    private static readonly Color PadEmpty = new(0.45f, 0.47f, 0.52f);
    private static readonly Color PadHolding = new(0.30f, 0.80f, 0.45f);

    static partial void AddInteraction(Scene scene)
    {
        scene.CreateObject(PointerName).AddComponent<PointerInteractor>();
        var tally = AddInteractionPanel(scene);

        AddUseCube(scene, tally);
        AddLamp(scene, tally);
        AddSnapSphere(scene, tally);
        AddDropZone(scene, tally);
    }

    /// <summary>A cube that changes colour with every click on it.</summary>
    private static void AddUseCube(Scene scene, InteractionTally tally)
    {
        var cube = SceneKit.CreateSolid(scene, UseCubeName, PrimitiveMeshes.Cube(0.8f), SceneKit.Lit(UseCubeColor),
            new Vector3(-4.5f, 0.4f, BenchZ));
        // The mesh is built at 0.8 and the transform is left unscaled, so the collider takes the
        // same 0.8 to match it.
        var invoker = MakeInteractable(cube, new Vector3(0.8f));
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // Captured by the listener below, so the index persists between clicks.
        int colour = 0;
        invoker.UsedEvent.AddListener(() =>
        {
            // The remainder wraps the index: 0, 1, 2, 3, then 0 again. It follows the palette's
            // length, so colours can be added without touching this line.
            colour = (colour + 1) % UseCubePalette.Length;
            renderer.Material?.SetColor(Material.Props.Color, UseCubePalette[colour]);
        });
        tally.Wire(invoker);
    }

    /// <summary>A push button on a post; each click switches the bulb above it on or off.</summary>
    private static void AddLamp(Scene scene, InteractionTally tally)
    {
        var button = SceneKit.CreateSolid(scene, LampSwitchName, PrimitiveMeshes.Cylinder(0.6f, 0.3f), SceneKit.Lit(SwitchColor),
            new Vector3(-1.5f, 0.15f, BenchZ));
        var invoker = MakeInteractable(button, new Vector3(0.6f, 0.3f, 0.6f));
        // Has to follow MakeInteractable, which adds the Interactable fetched here. The switch can
        // be clicked but not carried off from under its bulb.
        button.GetComponent<Interactable>()!.isGrabbable = false;

        // The bulb is unlit, so it reads as glowing when on whatever the scene's light does.
        var bulb = SceneKit.CreateSolid(scene, LampBulbName, PrimitiveMeshes.Sphere(0.45f), SceneKit.Unlit(BulbOff),
            new Vector3(-1.5f, 1.1f, BenchZ));
        var bulbRenderer = bulb.GetComponent<MeshRenderer>()!;
        // Starts false to agree with the BulbOff material above and with the tally's own lamp
        // field, which also begins false.
        bool on = false;
        invoker.UsedEvent.AddListener(() =>
        {
            on = !on;
            bulbRenderer.Material?.SetColor(Material.Props.Color, on ? BulbOn : BulbOff);
            tally.Lamp = on;
        });
        tally.Wire(invoker);
    }

    /// <summary>A sphere to carry to the drop zone; it turns green while it sits there and logs what happens to it.</summary>
    private static void AddSnapSphere(Scene scene, InteractionTally tally)
    {
        var sphere = SceneKit.CreateSolid(scene, SnapSphereName, PrimitiveMeshes.Sphere(0.7f), SceneKit.Lit(SnapSphereColor),
            new Vector3(1.5f, 0.35f, BenchZ));
        // Half the 0.7 mesh diameter; the same 0.35 as the centre's height rests the sphere on the
        // ground.
        sphere.AddComponent<SphereCollider>().radius = 0.35f;
        sphere.AddComponent<Interactable>();
        var invoker = sphere.AddComponent<InteractionEventInvoker>();
        invoker.DoDebugStatements = true;
        var renderer = sphere.GetComponent<MeshRenderer>()!;
        // These two events tell the carried object's side of a snap; the pad listens to
        // ZoneSnappedTo and ZoneUnsnappedFrom on the zone's own invoker instead.
        invoker.DropZoneSnappedEvent.AddListener(() => renderer.Material?.SetColor(Material.Props.Color, SphereSnappedColor));
        invoker.DropZoneUnsnappedEvent.AddListener(() => renderer.Material?.SetColor(Material.Props.Color, SnapSphereColor));
        tally.Wire(invoker);
    }

    /// <summary>A pad on the ground marking a snap zone; it lights up while it holds an object.</summary>
    private static void AddDropZone(Scene scene, InteractionTally tally)
    {
        var zoneObject = scene.CreateObject(DropZoneName);
        zoneObject.Transform.Position = new Vector3(4.5f, 0.4f, BenchZ);
        var zone = zoneObject.AddComponent<SnapZone>();
        zone.extents = new Vector3(0.8f, 0.8f, 0.8f);

        // The position is relative to the zone object at height 0.4, so the pad's centre lies at
        // 0.4 - 0.38 = 0.02. With a thickness of 0.04 its underside is level with the ground.
        var pad = SceneKit.CreateSolid(scene, DropZonePadName, PrimitiveMeshes.Cube(1f), SceneKit.Lit(PadEmpty),
            new Vector3(0f, -0.38f, 0f), zoneObject);
        pad.Transform.LocalScale = new Vector3(1.6f, 0.04f, 1.6f);
        var padRenderer = pad.GetComponent<MeshRenderer>()!;

        var invoker = zoneObject.AddComponent<InteractionEventInvoker>();
        invoker.ZoneSnappedTo.AddListener(() => padRenderer.Material?.SetColor(Material.Props.Color, PadHolding));
        invoker.ZoneUnsnappedFrom.AddListener(() => padRenderer.Material?.SetColor(Material.Props.Color, PadEmpty));
        tally.Wire(invoker);

        var sensors = zoneObject.AddComponent<SensorList>();
        sensors.List = invoker;
    }

    /// <summary>
    /// Returns the invoker so the caller can add its own listeners and wire the tally. The sphere
    /// is set up by hand because it needs a SphereCollider rather than this box.
    /// </summary>
    private static InteractionEventInvoker MakeInteractable(SceneObject o, Vector3 colliderSize)
    {
        o.AddComponent<BoxCollider>().size = colliderSize;
        o.AddComponent<Interactable>();
        return o.AddComponent<InteractionEventInvoker>();
    }

    private static InteractionTally AddInteractionPanel(Scene scene)
    {
        var panel = ControlPanel.Create(scene, InteractionPanelName, "Interaction", Anchor.BottomCenter, new Vector2(0f, -12f), 470f);
        panel.AddLabel("Click an object to use it; right-drag it to move it.", 15f);
        panel.AddLabel("Drop the sphere (or the cube) on the pad to snap it.", 15f);
        var label = panel.AddLabel("", 15f);
        label.SceneObject.Name = CounterLabelName;
        var tally = new InteractionTally(label);
        // The label is created empty, so this first call makes the zero counts show before any
        // event arrives.
        tally.Refresh();
        return tally;
    }

    /// <summary>Counts the application events of the bench and shows them in one label.</summary>
    private sealed class InteractionTally
    {
        private readonly TextLabel label;
        /// <summary>
        /// These counts only go up, and they are totals over all wired invokers, not per object.
        /// </summary>
        private int used, grabbed, touched, snapped;
        private bool lamp;

        public InteractionTally(TextLabel label) => this.label = label;

        public bool Lamp
        {
            // Redraws at once, so the lamp text is right whether this listener or the Used
            // counter's runs first on a click.
            set { lamp = value; Refresh(); }
        }

        /// <summary>
        /// Call once per invoker: a second call would add a second set of listeners and count each
        /// event twice.
        /// </summary>
        public void Wire(InteractionEventInvoker invoker)
        {
            invoker.UsedEvent.AddListener(() => { used++; Refresh(); });
            invoker.GrabbedEvent.AddListener(() => { grabbed++; Refresh(); });
            invoker.TouchedEvent.AddListener(() => { touched++; Refresh(); });
            invoker.ZoneSnappedTo.AddListener(() => { snapped++; Refresh(); });
        }

        /// <summary>
        /// Rebuilds the whole text from the fields, for example "Used 2, Grabbed 1, Touched 3,
        /// Snapped 0, Lamp on", so any code that changes a field must call this afterwards.
        /// </summary>
        public void Refresh() =>
            label.text = $"Used {used}, Grabbed {grabbed}, Touched {touched}, Snapped {snapped}, Lamp {(lamp ? "on" : "off")}";
    }
}
