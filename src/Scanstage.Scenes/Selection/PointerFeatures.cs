/*
 * Builds the interactive part of the selection scene: a control panel, a hover label, frames for
 * selected objects, freehand drawing with undo, and a moving block that a frame and a ruler
 * follow. Add creates the panel first, because the label, toggles and button are all added to it
 * by the later steps. The selection overlay is built before its toggles, which need the
 * BoxSelection it returns. The methods only create objects and connect components by assigning
 * references; the behaviour at run time belongs to those components.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Lidar;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Tools.Undo;
using Scanstage.Wire;
using Scanstage.Wire.Measure;
using Scanstage.Wire.Shapes2D;
using Scanstage.Wire.Shapes3D;
using Scanstage.Props;
using Scanstage.Selection;

namespace Scanstage.Scenes.Selection;

public static class PointerFeatures
{
    public const string ClearStrokesLabel = "Clear strokes";
    public const string PointerPanelName = "Pointer Panel";
    public const string BoxSelectionName = "Box Selection";
    public const string SelectionBoxName = "Selection Box";
    public const string SelectionCornerBoxName = "Selection Corner Box";
    public const string SelectionDashedBoxName = "Selection Dashed Box";
    public const string SelectionCircleName = "Selection Circle";
    public const string SelectionChamferName = "Selection Chamfer Rectangle";
    public const string FollowedBlockName = "Followed Block";
    public const string FollowFrameName = "Follow Frame";
    public const string FollowRulerName = "Follow Ruler";
    public const string ClassNameUIName = "Class Name UI";
    public const string LineDrawingName = "Line Drawing";
    public const string StrokeTemplateName = "Stroke Template";

    /// <summary>
    /// The box frame and the chamfer rectangle share this colour.
    /// </summary>
    public static readonly Color SelectionBoxColor = new(1f, 1f, 0.25f);
    public static readonly Color SelectionCornerColor = new(0.35f, 0.95f, 1f);
    public static readonly Color SelectionDashedColor = new(1f, 1f, 1f);
    public static readonly Color SelectionCircleColor = new(1f, 0.6f, 0.2f);
    public static readonly Color StrokeColor = new(1f, 0.35f, 0.85f);

    /// <summary>World length of one dash and one gap of the dashed frame.</summary>
    private const float DashLength = 0.12f, DashGap = 0.08f;

    /// <summary>
    /// The order of the calls that receive the panel is the order in which its controls are added,
    /// so moving one rearranges the panel.
    /// </summary>
    public static void Add(Scene scene)
    {
        // Bottom left keeps the side-on row of the flat gallery, at the left of the view, in sight.
        var panel = ControlPanel.Create(scene, PointerPanelName, "Pointer", Anchor.BottomLeft, new Vector2(12f, -12f), 220f);

        var classLabel = panel.AddLabel("Point at a wire shape", 18f);
        AddClassNameUI(scene, classLabel);

        // Kept because the style toggles must act on this very overlay.
        var selection = AddSelectionOverlay(scene);
        AddStyleToggles(scene, panel, selection);

        AddDrawing(scene, panel);

        AddFollowDemo(scene);
        AddSketchProps(scene);
    }

    /// <summary>
    /// Connects the hover component to the panel's label, which shows a prompt at first.
    /// </summary>
    private static void AddClassNameUI(Scene scene, TextLabel label)
    {
        var hover = scene.CreateObject(ClassNameUIName).AddComponent<ClassNameUI>();
        hover.classNameLabel = label;
        hover.hoverColor = new Color(1f, 0f, 0f, 1f);
    }

    /// <summary>The four framing primitives, switched off until something is framed, and the overlay driving them.</summary>
    private static BoxSelection AddSelectionOverlay(Scene scene)
    {
        // Each frame gets its own material, so one colour can change without touching the others.
        var box = CentredFrame<WireBox>(scene, SelectionBoxName, SceneKit.LineMaterial(SelectionBoxColor));
        var corners = CentredFrame<WireCornerBox>(scene, SelectionCornerBoxName, SceneKit.LineMaterial(SelectionCornerColor));
        corners.sizeCorner = 0.25f;
        // The line shader dashes along u; the box writes u as distance along its edges, so the
        // dashes keep one world spacing on every edge whatever the box's proportions.
        var dashed = CentredFrame<WireBox>(scene, SelectionDashedBoxName,
            SceneKit.DashedLineMaterial(SelectionDashedColor, DashLength, DashGap));
        // Turns on the u coordinate that the dashed material needs; the other frames use plain
        // line materials and leave this setting alone.
        dashed.generateUV = true;

        // The circle and the chamfer rectangle are built by hand because CentredFrame accepts only
        // shapes with 3D alignment. Both are laid flat in XZ.
        var circleObject = scene.CreateObject(SelectionCircleName);
        // Switched off before any component is added, so the frame is not active at any point
        // while it is being built.
        circleObject.SetActive(false);
        circleObject.AddComponent<MeshRenderer>().SharedMaterial = SceneKit.LineMaterial(SelectionCircleColor);
        var circle = circleObject.AddComponent<WireCircle>();
        circle.axes = PlaneAxes.XZ;

        var chamferObject = scene.CreateObject(SelectionChamferName);
        chamferObject.SetActive(false);
        chamferObject.AddComponent<MeshRenderer>().SharedMaterial = SceneKit.LineMaterial(SelectionBoxColor);
        var chamfer = chamferObject.AddComponent<WireChamferRectangle>();
        chamfer.axes = PlaneAxes.XZ;

        var selection = scene.CreateObject(BoxSelectionName).AddComponent<BoxSelection>();
        selection.box = box;
        selection.cornerBox = corners;
        selection.dashedBox = dashed;
        selection.circle = circle;
        selection.chamferRect = chamfer;
        // Must agree with the toggle that starts switched on in AddStyleToggles, or the panel
        // would show a different style from the one in use.
        selection.selectionType = SelectionType.Box;
        return selection;
    }

    /// <summary>
    /// Creates an inactive box-like frame. Centring all three axes makes the object's position the
    /// middle of the frame, so it can be placed at the centre of whatever it surrounds.
    /// </summary>
    private static T CentredFrame<T>(Scene scene, string name, Material material) where T : WirePrimitive3DAlignable, new()
    {
        var o = scene.CreateObject(name);
        o.SetActive(false);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var p = o.AddComponent<T>();
        p.xAlign = WirePrimitive3DAlignable.XAlign.center;
        p.yAlign = WirePrimitive3DAlignable.YAlign.center;
        p.zAlign = WirePrimitive3DAlignable.ZAlign.center;
        return p;
    }

    private static void AddStyleToggles(Scene scene, ControlPanel panel, BoxSelection selection)
    {
        // The group is passed to the four frame toggles so that they exclude one another. The
        // drawing toggles are added without it and stay independent.
        var group = panel.PanelObject.AddComponent<ToggleGroup>();
        var ui = scene.CreateObject("Change Selection Type UI").AddComponent<ChangeSelectionTypeUI>();
        // Only this toggle starts on, matching the overlay's initial SelectionType.Box.
        ui.boxSelectionToggle = panel.AddToggle("Frame: box", true, group: group);
        ui.cornerSelectionToggle = panel.AddToggle("Frame: corner box", false, group: group);
        ui.dashedSelectionToggle = panel.AddToggle("Frame: dashed box", false, group: group);
        ui.circleSelectionToggle = panel.AddToggle("Frame: circle", false, group: group);
        // Links the toggles to the overlay; BoxSelection itself holds no reference to the panel.
        ui.selector = selection;
    }

    /// <summary>
    /// Sets up drawing, its toggles and its undo history. Both drawing modes start off, in step
    /// with their toggles.
    /// </summary>
    private static void AddDrawing(Scene scene, ControlPanel panel)
    {
        var drawingObject = scene.CreateObject(LineDrawingName);
        var drawing = drawingObject.AddComponent<WireFreeLineDrawing>();

        // The template is a child of the drawing object and inactive, so it serves as a pattern
        // for strokes without showing as one.
        var template = scene.CreateObject(StrokeTemplateName, drawingObject);
        template.SetActive(false);
        // Mid-air strokes lie far out, behind the ground and the backdrops: drawn over the scene, they show.
        template.AddComponent<MeshRenderer>().SharedMaterial = SceneKit.OverlayLineMaterial(StrokeColor);
        template.AddComponent<WireLine>();
        drawing.wireLineProto = template;
        drawing.enableDrawing = false;
        drawing.drawOnCollision = false;

        var binding = scene.CreateObject("Enable Drawing UI").AddComponent<EnableDarwingUI>();
        // This toggle reaches the drawing through the binding component, while the next one sets
        // drawOnCollision directly in its callback.
        binding.EnableDrawingToggle = panel.AddToggle("Draw: drag in mid-air", false);
        binding.lineDrawing = drawing;
        panel.AddToggle("...or hover on surfaces", false, on => drawing.drawOnCollision = on);
        // Strokes go into the scene's undo history (Ctrl+Z); "Clear strokes" is one step of it.
        var strokes = drawingObject.AddComponent<StrokeHistory>();
        strokes.drawing = drawing;
        strokes.background = panel.Panel;
        // The panel height is read before and after the button is added, giving StrokeHistory the
        // sizes without and with it. Reading both on the same side of AddButton would make them
        // equal.
        strokes.shortHeight = panel.Panel.size.Y;
        strokes.clearButton = panel.AddButton(ClearStrokesLabel, strokes.Clear);
        strokes.tallHeight = panel.Panel.size.Y;
        // With no strokes at the start there is nothing to clear, so the button is hidden and the
        // next line returns the panel to its short height, keeping its width.
        strokes.clearButton.SceneObject.SetActive(false);
        panel.Panel.size = new Vector2(panel.Panel.size.X, strokes.shortHeight);
    }

    /// <summary>
    /// A spinning, bobbing block whose footprint a corner frame and a ruler with numbers follow:
    /// the spin keeps changing the width of its world bounds.
    /// </summary>
    private static void AddFollowDemo(Scene scene)
    {
        // Half the scaled height, 0.9 / 2 = 0.45, is the block's starting y, so its underside
        // begins at y = 0.
        var block = SceneKit.CreateSolid(scene, FollowedBlockName, PrimitiveMeshes.Cube(1f),
            SceneKit.Lit(new Color(0.35f, 0.62f, 0.9f)), new Vector3(0f, 0.45f, -4f));
        // The unequal width and depth make the spin visible in the bounds: 1.6 wide when square to
        // the axes, 0.8 after a quarter turn about the vertical.
        block.Transform.LocalScale = new Vector3(1.6f, 0.9f, 0.8f);
        block.AddComponent<BoxCollider>();
        var move = block.AddComponent<MoveBlock>();
        move.moveYAmount = 1.2f;
        move.moveSpeed = 0.4f;
        move.waitTime = 1.5f;
        move.rotateSpeed = 25f;

        // Unlike the selection frames this one is active from the start. Its centred alignment
        // lets it be placed at the middle of the block's footprint.
        var frameObject = scene.CreateObject(FollowFrameName);
        frameObject.AddComponent<MeshRenderer>().SharedMaterial = SceneKit.LineMaterial(new Color(0.55f, 1f, 0.45f));
        var frame = frameObject.AddComponent<WireRectangleCorners>();
        frame.axes = PlaneAxes.XZ;
        frame.xAlign = WirePrimitive2DAlignable.XAlign.center;
        frame.yAlign = WirePrimitive2DAlignable.YAlign.center;
        frame.sizeX = 2f;
        frame.sizeY = 2f;
        frame.sizeCorner = 0.3f;

        // Upright on the ground in front of the block, facing the camera, scaled from its centre.
        var rulerObject = scene.CreateObject(FollowRulerName);
        // The block's corners reach about 0.89 from its vertical axis at z = -4, so at z = -5.6
        // the ruler stays clear of them through a full turn.
        rulerObject.Transform.Position = new Vector3(0f, 0.02f, -5.6f);
        // The order matters: small, middle and big ticks are separate sub-meshes and take their
        // materials by index.
        rulerObject.AddComponent<MeshRenderer>().SharedMaterials = new[]
        {
            SceneKit.LineMaterial(new Color(0.8f, 0.8f, 0.8f)),
            SceneKit.LineMaterial(new Color(0.95f, 0.95f, 0.6f)),
            SceneKit.LineMaterial(new Color(1f, 0.75f, 0.3f)),
        };
        // The gallery's rulers rebuild themselves every frame; this one is handed to FollowBounds
        // instead, which drives it.
        var ruler = rulerObject.AddComponent<WireRuler>();
        ruler.direction = WireRuler.Direction.Horizontal;
        ruler.align = WireRuler.Align.middle;
        ruler.rulerLength = 2f;
        new TickScale(0.1f, 0.06f, 0.1f, 5, 0.16f, 5, true, 0.02f).ApplyTo(ruler);

        // As a child of the ruler, the canvas carries the labels along when the ruler moves.
        var labelCanvas = scene.CreateObject("Follow Ruler Labels", rulerObject);
        labelCanvas.AddComponent<Canvas>().renderMode = CanvasMode.WorldSpace;
        var labelTemplate = scene.CreateObject("Follow Ruler Label", labelCanvas);
        var label = labelTemplate.AddComponent<TextLabel>();
        // Big enough to read from the start view (about 15 px), on a plate: the grey floor
        // swallowed thin amber figures.
        label.fontSize = 0.24f;
        label.alignment = TextAlignment.Center;
        label.size = new Vector2(0.5f, 0.3f);
        label.color = new Color(1f, 0.9f, 0.55f);
        label.backdrop = true;
        var texts = rulerObject.AddComponent<WireRulerTexts>();
        texts.textProto = labelTemplate;
        texts.wireRuler = ruler;
        texts.startValue = 0f;
        // Has to agree with the tick scale above: five spacings of 0.1 make 0.5, so the figures
        // read as lengths along the ruler.
        texts.stepValue = 0.5f;

        // Comes last because it needs the block's renderer, the frame and the ruler. The margin is
        // given in world units.
        var follow = scene.CreateObject("Follow Bounds").AddComponent<FollowBounds>();
        follow.meshRenderer = block.GetComponent<MeshRenderer>();
        follow.rectCorners = frame;
        follow.ruler = ruler;
        follow.margin = 0.25f;
    }

    /// <summary>Two solids with colliders beside the block, to frame, tint and draw on.</summary>
    private static void AddSketchProps(Scene scene)
    {
        var sphere = SceneKit.CreateSolid(scene, "Sketch Sphere", PrimitiveMeshes.Sphere(1.2f),
            SceneKit.Lit(new Color(0.85f, 0.8f, 0.7f)), new Vector3(3.1f, 0.6f, -3.4f));
        // The sphere is 1.2 across, so the collider's radius is half of that. The same 0.6 as its
        // height rests it on y = 0.
        sphere.AddComponent<SphereCollider>().radius = 0.6f;

        var slab = SceneKit.CreateSolid(scene, "Sketch Slab", PrimitiveMeshes.Cube(1f),
            SceneKit.Lit(new Color(0.7f, 0.75f, 0.8f)), new Vector3(-3f, 0.6f, -3.2f));
        // A height of 1.2 centred at y = 0.6 stands the slab on y = 0. It is thin and turned 20
        // degrees, offering a slanted upright face to draw on.
        slab.Transform.LocalScale = new Vector3(1.4f, 1.2f, 0.15f);
        slab.Transform.LocalRotation = Euler.ToQuaternion(0f, 20f, 0f);
        slab.AddComponent<BoxCollider>();
    }
}
