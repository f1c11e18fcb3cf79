using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Wire;
using Scanstage.Wire.Measure;
using Scanstage.Wire.Shapes3D;
using A3 = Scanstage.Wire.WirePrimitive3DAlignable;

namespace Scanstage.Scenes.Selection;

/// <summary>The solid shapes and measuring tools, kept apart so their helpers' names stay their own.</summary>
public static class SolidGallery
{
    // The solid shapes and measuring tools occupy x in [0, 10], z in [0, 6]: boxes in front,
    // the cross and spheres behind them, the rulers and protractors on a board at the back.
    private const float SolidBoardZ = 5.5f;
    private const float SpheresY = 1.45f;
    private const float ColliderThickness = 0.05f;
    private const float LabelFontSize = 0.4f;
    private const float LabelGap = 0.08f;

    private static readonly Color BackdropColor = new(0.17f, 0.19f, 0.23f);
    private static readonly Color BoxColor = new(1.00f, 0.62f, 0.25f);
    private static readonly Color CornerBoxColor = new(0.45f, 0.95f, 0.45f);
    private static readonly Color AnchorColor = new(0.95f, 0.30f, 0.30f);
    private static readonly Color CrossColor = new(0.95f, 0.85f, 0.30f);
    private static readonly Color SphereColor = new(0.35f, 0.85f, 0.95f);
    private static readonly Color SmallTickColor = new(0.60f, 0.66f, 0.75f);
    private static readonly Color MiddleTickColor = new(0.30f, 0.80f, 1.00f);
    private static readonly Color BigTickColor = new(1.00f, 0.90f, 0.35f);

    public static void Add(Scene scene)
    {
        var root = scene.CreateObject("Solid Gallery");
        // Continues the planar gallery's board to the right, so the tools read against one
        // dark wall whatever the background colour.
        var backdrop = SceneKit.CreateSolid(scene, "Solid Backdrop", PrimitiveMeshes.Plane(10f, 5.4f),
            SceneKit.Lit(BackdropColor), new Vector3(5f, 2.7f, 5.95f), root);
        backdrop.Transform.LocalRotation = Euler.ToQuaternion(-90f, 0f, 0f);
        var tickMaterials = new[]
        {
            SceneKit.LineMaterial(SmallTickColor),
            SceneKit.LineMaterial(MiddleTickColor),
            SceneKit.LineMaterial(BigTickColor),
        };

        AddBoxes(scene, root);
        AddCrossAndSpheres(scene, root);
        AddRulers(scene, root, tickMaterials);
        AddProtractors(scene, root, tickMaterials);
    }

    private static void AddBoxes(Scene scene, SceneObject root)
    {
        var size = new Vector3(1f, 0.8f, 0.8f);
        var boxMaterial = SceneKit.LineMaterial(BoxColor);
        var cornerMaterial = SceneKit.LineMaterial(CornerBoxColor);
        var anchorMaterial = SceneKit.LineMaterial(AnchorColor);
        // One box per alignment, all standing in one row on the ground: the origin, marked by
        // a small red cross, sits at the low corner, the centre or the high corner.
        var low = new Vector3(0.3f, 0.02f, 0.3f);
        for (int align = 0; align <= 2; align++)
        {
            string name = ((A3.XAlign)align).ToString();
            var anchor = low + size * (0.5f * align);
            var boxOrigin = anchor + new Vector3(1.6f * align, 0f, 0f);
            var cornerOrigin = anchor + new Vector3(5.2f + 1.6f * align, 0f, 0f);

            var box = CreateWire<WireBox>(scene, root, $"WireBox {name}", boxOrigin, boxMaterial);
            box.sizeX = size.X; box.sizeY = size.Y; box.sizeZ = size.Z;
            Align(box, align);
            FitCollider(box.SceneObject, AlignedBounds(size, align));
            AddAnchorMark(scene, box.SceneObject, anchorMaterial);

            var corners = CreateWire<WireCornerBox>(scene, root, $"WireCornerBox {name}", cornerOrigin, cornerMaterial);
            corners.sizeX = size.X; corners.sizeY = size.Y; corners.sizeZ = size.Z;
            corners.sizeCorner = 0.2f;
            Align(corners, align);
            FitCollider(corners.SceneObject, AlignedBounds(size, align));
            AddAnchorMark(scene, corners.SceneObject, anchorMaterial);
        }
    }

    private static void AddCrossAndSpheres(Scene scene, SceneObject root)
    {
        var cross = CreateWire<WireCross3D>(scene, root, "WireCross3D", new Vector3(1f, SpheresY, 3f), SceneKit.LineMaterial(CrossColor));
        cross.size = 1.1f;
        // Tilted so none of its three arms is seen end-on.
        cross.Transform.LocalRotation = Euler.ToQuaternion(20f, 35f, 0f);
        FitCollider(cross.SceneObject, new Bounds(Vector3.Zero, new Vector3(cross.size)));

        var sphereMaterial = SceneKit.LineMaterial(SphereColor);
        for (int level = 0; level <= 3; level++)
        {
            var sphere = CreateWire<WireIcoSphere>(scene, root, $"WireIcoSphere level {level}",
                new Vector3(2.8f + 1.8f * level, SpheresY, 3f), sphereMaterial);
            sphere.radius = 0.55f;
            sphere.recursionLevel = level;
            FitCollider(sphere.SceneObject, new Bounds(Vector3.Zero, new Vector3(2f * sphere.radius)));
        }
    }

    private static void AddRulers(Scene scene, SceneObject root, Material[] tickMaterials)
    {
        const float length = 4f;
        // Horizontal rulers stacked at the left of the board, all spanning x 0.4..4.4.
        AddRuler(scene, root, "WireRuler horizontal start", new Vector3(0.4f, 4.55f, SolidBoardZ),
            WireRuler.Direction.Horizontal, WireRuler.Align.start, length, tickMaterials);
        AddRuler(scene, root, "WireRuler horizontal middle", new Vector3(2.4f, 3.65f, SolidBoardZ),
            WireRuler.Direction.Horizontal, WireRuler.Align.middle, length, tickMaterials);
        AddRuler(scene, root, "WireRuler horizontal end", new Vector3(4.4f, 2.75f, SolidBoardZ),
            WireRuler.Direction.Horizontal, WireRuler.Align.end, length, tickMaterials);

        // Vertical rulers side by side, all spanning y 2.5..5.0.
        const float vertical = 2.5f;
        AddRuler(scene, root, "WireRuler vertical start", new Vector3(5.0f, 2.5f, SolidBoardZ),
            WireRuler.Direction.Vertical, WireRuler.Align.start, vertical, tickMaterials);
        AddRuler(scene, root, "WireRuler vertical middle", new Vector3(5.9f, 3.75f, SolidBoardZ),
            WireRuler.Direction.Vertical, WireRuler.Align.middle, vertical, tickMaterials);
        AddRuler(scene, root, "WireRuler vertical end", new Vector3(6.8f, 5.0f, SolidBoardZ),
            WireRuler.Direction.Vertical, WireRuler.Align.end, vertical, tickMaterials);
    }

    private static void AddRuler(Scene scene, SceneObject root, string name, Vector3 position,
        WireRuler.Direction direction, WireRuler.Align align, float length, Material[] tickMaterials)
    {
        var ruler = CreateWire<WireRuler>(scene, root, name, position, tickMaterials);
        ruler.direction = direction;
        ruler.align = align;
        ruler.rulerLength = length;
        new TickScale(0.1f, 0.08f, 0.15f, 5, 0.25f, 10, true, 0.03f).ApplyTo(ruler);
        // The labels are written after each build that follows their start; a ruler nothing
        // else drives has to rebuild itself for them to appear.
        ruler.rebuildEveryFrame = true;

        // A world-space canvas at the ruler's origin, unscaled, so a tick tip's local position
        // is also the label's anchored position.
        var canvas = scene.CreateObject("Ruler Labels", ruler.SceneObject);
        canvas.AddComponent<Canvas>().renderMode = CanvasMode.WorldSpace;
        // The label's rectangle sits on the tick tip; its text sits just beyond it, above a
        // horizontal ruler and to the right of a vertical one, so no tick is covered.
        var proto = scene.CreateObject("Label", canvas);
        var rect = proto.AddComponent<Panel>();
        rect.color = Color.Clear;
        rect.size = new Vector2(0f, 0f);
        var textObject = scene.CreateObject("Text", proto);
        var label = textObject.AddComponent<TextLabel>();
        label.fontSize = LabelFontSize;
        label.color = Color.White;
        label.backdrop = true;
        label.size = Vector2.Zero;
        if (direction == WireRuler.Direction.Vertical)
        {
            label.alignment = TextAlignment.Left;
            textObject.Transform.LocalPosition = new Vector3(LabelGap, 0f, 0f);
        }
        else
        {
            label.alignment = TextAlignment.Center;
            textObject.Transform.LocalPosition = new Vector3(0f, LabelGap + LabelFontSize * 0.5f, 0f);
        }

        var texts = ruler.SceneObject.AddComponent<WireRulerTexts>();
        texts.textProto = proto;
        texts.wireRuler = ruler;
        texts.startValue = 0f;
        texts.stepValue = 1f;

        float low = align switch { WireRuler.Align.middle => -length * 0.5f, WireRuler.Align.end => -length, _ => 0f };
        float across = ruler.baseLineGap + ruler.bigTickSize;
        var min = new Vector3(low, 0f, -ColliderThickness * 0.5f);
        var max = new Vector3(low + length, across, ColliderThickness * 0.5f);
        if (direction == WireRuler.Direction.Vertical)
        {
            min = new Vector3(min.Y, min.X, min.Z);
            max = new Vector3(max.Y, max.X, max.Z);
        }
        FitCollider(ruler.SceneObject, Bounds.FromMinMax(min, max));
    }

    private static void AddProtractors(Scene scene, SceneObject root, Material[] tickMaterials)
    {
        // A half-circle protractor with ticks inside its arc, and a full dial with ticks outside.
        var inward = AddProtractor(scene, root, "WireProtractor in", new Vector3(8.75f, 3.9f, SolidBoardZ),
            WireProtractor.Direction.In, 0f, 180f, 1.1f, tickMaterials);
        FitCollider(inward.SceneObject, Bounds.FromMinMax(new Vector3(-inward.radius, 0f, 0f),
            new Vector3(inward.radius, inward.radius, 0f)));

        var outward = AddProtractor(scene, root, "WireProtractor out", new Vector3(8.75f, 3.05f, SolidBoardZ),
            WireProtractor.Direction.Out, 0f, 360f, 0.5f, tickMaterials);
        float reach = outward.radius + outward.baseArcGap + outward.bigTickSize;
        FitCollider(outward.SceneObject, new Bounds(Vector3.Zero, new Vector3(2f * reach, 2f * reach, 0f)));
    }

    private static WireProtractor AddProtractor(Scene scene, SceneObject root, string name, Vector3 position,
        WireProtractor.Direction direction, float start, float end, float radius, Material[] tickMaterials)
    {
        var p = CreateWire<WireProtractor>(scene, root, name, position, tickMaterials);
        p.direction = direction;
        p.radius = radius;
        p.startAngle = start;
        p.endAngle = end;
        new TickScale(5f, 0.06f, 0.11f, 3, 0.18f, 9, true, 0.03f).ApplyTo(p);
        return p;
    }

    /// <summary>A wire primitive on its own object, drawn with one material per sub-mesh.</summary>
    private static T CreateWire<T>(Scene scene, SceneObject root, string name, Vector3 position, params Material[] materials)
        where T : WirePrimitiveBase, new()
    {
        var o = scene.CreateObject(name, root);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return o.AddComponent<T>();
    }

    private static void Align(A3 shape, int align)
    {
        shape.xAlign = (A3.XAlign)align;
        shape.yAlign = (A3.YAlign)align;
        shape.zAlign = (A3.ZAlign)align;
    }

    /// <summary>Local bounds of a box of <paramref name="size"/> anchored by one alignment on all axes.</summary>
    private static Bounds AlignedBounds(Vector3 size, int align)
    {
        float fraction = align switch { 1 => -0.5f, 2 => -1f, _ => 0f };
        return new Bounds(size * (fraction + 0.5f), size);
    }

    // The pointer finds shapes by ray casts, and line meshes have no surface of their own.
    private static void FitCollider(SceneObject o, Bounds local)
    {
        var collider = o.AddComponent<BoxCollider>();
        collider.center = local.Center;
        collider.size = Vector3.Max(local.Size, new Vector3(ColliderThickness));
    }

    private static void AddAnchorMark(Scene scene, SceneObject shape, Material material)
    {
        var mark = CreateWire<WireCross3D>(scene, shape, "Anchor", Vector3.Zero, material);
        mark.size = 0.25f;
    }
}
