/*
 * Builds a display of flat wire shapes in three planes under one root object: XY on an upright
 * board, XZ on the ground and ZY at the left edge. The public Add makes the root and backdrop,
 * then runs one method per plane. Each shape is created by the generic Add, which configures it
 * through a callback, and then passed to Fit, which attaches a thin box collider. The spans given
 * to Fit are worked out by hand from the shape's size and alignment, so changing either means
 * changing the span as well.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using static Scanstage.Wire.WirePrimitive2DAlignable;

namespace Scanstage.Scenes.Selection;

public static class PlanarGallery
{
    public const string PlanarGalleryName = "Planar Gallery";
    public const string PlanarBackdropName = "Planar Backdrop";

    // The flat shapes occupy the left half of the stage (x from -10 to 0, z from 0 to 6): an
    // upright board of shapes facing the camera, a few lying on the ground, and a few standing
    // side-on at the left edge so all three planes show.
    private const float BoardZ = 5.8f;
    /// <summary>
    /// Lifts the XZ shapes off y = 0. With half the collider thickness added, the top of their
    /// colliders lies at 0.045.
    /// </summary>
    private const float GroundY = 0.02f;
    /// <summary>
    /// Stands 0.4 inside the backdrop's left edge, which is at x = -10.
    /// </summary>
    private const float SideX = -9.6f;

    /// <summary>Thickness given to a collider across the plane of a flat shape, so rays can hit it.</summary>
    private const float ColliderThickness = 0.05f;

    /// <summary>
    /// The three grid colours are used by GridMaterials in this order: ordinary, big-cell, centre.
    /// </summary>
    public static readonly Color GridLineColor = new(0.35f, 0.55f, 0.62f);
    public static readonly Color GridBigCellColor = new(0.45f, 0.85f, 1f);
    public static readonly Color GridCentreColor = new(1f, 0.55f, 0.15f);

    /// <summary>
    /// Call once per scene; each call creates a new root with a full set of shapes below it.
    /// </summary>
    public static void Add(Scene scene)
    {
        var root = scene.CreateObject(PlanarGalleryName);

        // Ten wide and 5.4 tall around (-5, 2.7), the board covers x from -10 to 0 and y from 0 to
        // 5.4. It stands 0.15 behind BoardZ, which leaves the lines and their colliders in front
        // of it.
        var backdrop = SceneKit.CreateSolid(scene, PlanarBackdropName, PrimitiveMeshes.Plane(10f, 5.4f),
            SceneKit.Lit(new Color(0.17f, 0.19f, 0.23f)), new Vector3(-5f, 2.7f, 5.95f), root);
        // The ground quad faces +Y; tipped back by a quarter turn it faces the camera.
        backdrop.Transform.LocalRotation = Euler.ToQuaternion(-90f, 0f, 0f);

        AddUprightRow(scene, root);
        AddGroundRow(scene, root);
        AddSideRow(scene, root);
    }

    /// <summary>Shapes in XY on the board, in several alignments.</summary>
    private static void AddUprightRow(Scene scene, SceneObject root)
    {
        // No alignment is set here, so the span passed to Fit relies on the grid growing right and
        // up from its origin by default.
        var grid = Add<WireRectangleGrid>(scene, root, "Grid (XY, left/bottom)", new Vector3(-9.5f, 3.3f, BoardZ), GridMaterials(), g =>
        {
            g.cellSizeX = 0.25f; g.cellSizeY = 0.25f; g.cellCountX = 8; g.cellCountY = 6;
            g.bigCellPerCellsX = 4; g.bigCellPerCellsY = 3; g.drawCenterLines = true;
        });
        // 8 cells of 0.25 give a width of 2, and 6 cells of 0.25 a height of 1.5.
        Fit(grid, PlaneAxes.XY, 0f, 0f, 2f, 1.5f);

        var rect = Add<WireRectangle>(scene, root, "Rectangle (XY, centred)", new Vector3(-6.1f, 4.05f, BoardZ), Line(1f, 0.85f, 0.3f), r =>
        {
            r.sizeX = 2f; r.sizeY = 1.4f; r.xAlign = XAlign.center; r.yAlign = YAlign.center;
        });
        // Centred alignment puts half of each size on either side of the origin: 2 / 2 = 1 and 1.4
        // / 2 = 0.7.
        Fit(rect, PlaneAxes.XY, -1f, -0.7f, 1f, 0.7f);

        var chamfer = Add<WireChamferRectangle>(scene, root, "Chamfer Rectangle (XY, right/top)", new Vector3(-2.5f, 4.75f, BoardZ), Line(0.55f, 1f, 0.45f), r =>
        {
            r.sizeX = 2.2f; r.sizeY = 1.4f; r.xAlign = XAlign.right; r.yAlign = YAlign.top;
            r.sizeChamferLL = 0.15f; r.sizeChamferUL = 0.45f; r.sizeChamferUR = 0.15f; r.sizeChamferLR = 0.45f;
        });
        // Right/top alignment makes the origin the upper right corner, so the span is negative on
        // both axes. From (-2.5, 4.75) the shape reaches left to x = -4.7 and down to y = 3.35.
        Fit(chamfer, PlaneAxes.XY, -2.2f, -1.4f, 0f, 0f);

        var circle = Add<WireCircle>(scene, root, "Circle (XY)", new Vector3(-1.05f, 4.05f, BoardZ), Line(1f, 0.45f, 0.45f), c => c.radius = 0.75f);
        // The round flag changes the mapping only in ZY; here it just marks the shape's family.
        Fit(circle, PlaneAxes.XY, -0.75f, -0.75f, 0.75f, 0.75f, round: true);

        var arc = Add<WireArc>(scene, root, "Arc (XY, 30-300)", new Vector3(-8.5f, 1.95f, BoardZ), Line(0.95f, 0.5f, 1f), a =>
        {
            a.radius = 0.85f; a.startAngle = 30f; a.endAngle = 300f;
        });
        // The collider covers the square around the full circle, so the open part between 300 and
        // 30 degrees can be hit too.
        Fit(arc, PlaneAxes.XY, -0.85f, -0.85f, 0.85f, 0.85f, round: true);

        var corners = Add<WireRectangleCorners>(scene, root, "Rectangle Corners (XY, centred)", new Vector3(-6.1f, 1.95f, BoardZ), Line(0.3f, 0.9f, 1f), r =>
        {
            r.sizeX = 2f; r.sizeY = 1.3f; r.sizeCorner = 0.35f; r.xAlign = XAlign.center; r.yAlign = YAlign.center;
        });
        Fit(corners, PlaneAxes.XY, -1f, -0.65f, 1f, 0.65f);

        var cursor = Add<ACADCursor>(scene, root, "Cursor (XY)", new Vector3(-3.6f, 1.95f, BoardZ), Line(1f, 1f, 1f), c =>
        {
            c.sizeCross = 1.5f; c.sizeSquare = 0.45f;
        });
        // Half of sizeCross, the longer of the two sizes, sets the span: 1.5 / 2 = 0.75.
        Fit(cursor, PlaneAxes.XY, -0.75f, -0.75f, 0.75f, 0.75f, round: true);

        var cross = Add<WireCross2D>(scene, root, "Cross (XY)", new Vector3(-1.05f, 1.95f, BoardZ), Line(1f, 0.85f, 0.3f), c => c.size = 1.3f);
        Fit(cross, PlaneAxes.XY, -0.65f, -0.65f, 0.65f, 0.65f, round: true);

        var corner = Add<WireCorner2D>(scene, root, "Corner (XY)", new Vector3(-2.3f, 0.6f, BoardZ), Line(0.55f, 1f, 0.45f), c => c.size = 0.7f);
        // A corner starts at its origin and runs along both positive axes, so its span begins at
        // zero instead of being centred.
        Fit(corner, PlaneAxes.XY, 0f, 0f, 0.7f, 0.7f, round: true);
    }

    /// <summary>Shapes in XZ lying just above the ground.</summary>
    private static void AddGroundRow(Scene scene, SceneObject root)
    {
        var grid = Add<WireRectangleGrid>(scene, root, "Grid (XZ, centred)", new Vector3(-6.7f, GroundY, 2.4f), GridMaterials(), g =>
        {
            g.axes = PlaneAxes.XZ; g.xAlign = XAlign.center; g.yAlign = YAlign.center;
            g.cellSizeX = 0.5f; g.cellSizeY = 0.5f; g.cellCountX = 6; g.cellCountY = 4;
            g.bigCellPerCellsX = 2; g.bigCellPerCellsY = 2; g.drawCenterLines = true;
        });
        // Centred, 6 cells of 0.5 reach 1.5 to each side in X, and 4 cells of 0.5 reach 1 in Z.
        Fit(grid, PlaneAxes.XZ, -1.5f, -1f, 1.5f, 1f);

        var circle = Add<WireCircle>(scene, root, "Circle (XZ)", new Vector3(-3.6f, GroundY, 2.4f), Line(1f, 0.45f, 0.45f), c =>
        {
            c.axes = PlaneAxes.XZ; c.radius = 1.1f;
        });
        Fit(circle, PlaneAxes.XZ, -1.1f, -1.1f, 1.1f, 1.1f, round: true);

        var rect = Add<WireRectangle>(scene, root, "Rectangle (XZ, right/bottom)", new Vector3(-0.9f, GroundY, 1.4f), Line(1f, 0.85f, 0.3f), r =>
        {
            r.axes = PlaneAxes.XZ; r.sizeX = 1.5f; r.sizeY = 1.8f; r.xAlign = XAlign.right; r.yAlign = YAlign.bottom;
        });
        // In XZ the shape's sizeY runs along Z. Right/bottom alignment gives x from -1.5 to 0 and
        // z from 0 to 1.8 around the origin.
        Fit(rect, PlaneAxes.XZ, -1.5f, 0f, 0f, 1.8f);

        var corner = Add<WireCorner2D>(scene, root, "Corner (XZ)", new Vector3(-5.1f, GroundY, 0.2f), Line(0.55f, 1f, 0.45f), c =>
        {
            c.axes = PlaneAxes.XZ; c.size = 1.1f;
        });
        Fit(corner, PlaneAxes.XZ, 0f, 0f, 1.1f, 1.1f, round: true);

        var cross = Add<WireCross2D>(scene, root, "Cross (XZ)", new Vector3(-2.1f, GroundY, 0.7f), Line(1f, 1f, 1f), c =>
        {
            c.axes = PlaneAxes.XZ; c.size = 1.2f;
        });
        Fit(cross, PlaneAxes.XZ, -0.6f, -0.6f, 0.6f, 0.6f, round: true);
    }

    /// <summary>Shapes in ZY at the left edge, seen at a slant from the camera.</summary>
    private static void AddSideRow(Scene scene, SceneObject root)
    {
        var arc = Add<WireArc>(scene, root, "Arc (ZY, 0-180)", new Vector3(SideX, 1.25f, 1.6f), Line(0.95f, 0.5f, 1f), a =>
        {
            a.axes = PlaneAxes.ZY; a.radius = 1f; a.startAngle = 0f; a.endAngle = 180f;
        });
        // In ZY an arc's first axis is Y and its second Z; from 0 to 180 degrees it bulges towards +Z.
        Fit(arc, PlaneAxes.ZY, -1f, 0f, 1f, 1f, round: true);

        var chamfer = Add<WireChamferRectangle>(scene, root, "Chamfer Rectangle (ZY, left/centre)", new Vector3(SideX, 1.25f, 3.4f), Line(0.55f, 1f, 0.45f), r =>
        {
            r.axes = PlaneAxes.ZY; r.sizeX = 1.8f; r.sizeY = 1.6f; r.xAlign = XAlign.left; r.yAlign = YAlign.center;
            r.sizeChamferLL = 0.3f; r.sizeChamferUL = 0.3f; r.sizeChamferUR = 0.3f; r.sizeChamferLR = 0.3f;
        });
        // The rectangle is not round, so its first axis is Z: it runs 1.8 from z = 3.4 to 5.2, and
        // 0.8 above and below y = 1.25.
        Fit(chamfer, PlaneAxes.ZY, 0f, -0.8f, 1.8f, 0.8f);

        var cursor = Add<ACADCursor>(scene, root, "Cursor (ZY)", new Vector3(SideX, 3.3f, 2.4f), Line(1f, 1f, 1f), c =>
        {
            c.axes = PlaneAxes.ZY; c.sizeCross = 1.2f; c.sizeSquare = 0.4f;
        });
        Fit(cursor, PlaneAxes.ZY, -0.6f, -0.6f, 0.6f, 0.6f, round: true);
    }

    /// <summary>
    /// Creates the object under the root, adds the renderer and then the shape, and runs setup
    /// before returning, so the caller can fit a collider to a configured shape. The position is
    /// relative to the root, and the materials are matched to sub-meshes by index.
    /// </summary>
    private static T Add<T>(Scene scene, SceneObject root, string name, Vector3 position, Material[] materials, Action<T> setup)
        where T : WirePrimitiveBase, new()
    {
        var o = scene.CreateObject(name, root);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterials = materials;
        var shape = o.AddComponent<T>();
        setup(shape);
        return shape;
    }

    /// <summary>
    /// Wraps a single new material in an array because Add takes one material per sub-mesh, and
    /// these shapes are given just one.
    /// </summary>
    private static Material[] Line(float r, float g, float b) => new[] { SceneKit.LineMaterial(new Color(r, g, b)) };

    /// <summary>One material per sub-mesh: ordinary, big-cell and centre lines.</summary>
    private static Material[] GridMaterials() => new[]
    {
        SceneKit.LineMaterial(GridLineColor),
        SceneKit.LineMaterial(GridBigCellColor),
        SceneKit.LineMaterial(GridCentreColor),
    };

    /// <summary>
    /// A thin box collider over the planar span [a0, a1] × [b0, b1], placed by the same plane
    /// mapping as the shape (the circle family puts its first axis along Y in ZY).
    /// </summary>
    private static void Fit(WirePrimitiveBase shape, PlaneAxes axes, float a0, float b0, float a1, float b1, bool round = false)
    {
        // Both corners lie in the shape's plane, so their difference is exactly zero across it.
        // Abs lets the corners come in either order.
        Vector3 p0 = Planar(axes, a0, b0, round), p1 = Planar(axes, a1, b1, round);
        var size = Vector3.Abs(p1 - p0);
        // The exact comparison works because Planar writes a literal 0 on the unused axis. For the
        // XY grid, size (2, 1.5, 0) becomes (2, 1.5, 0.05).
        if (size.X == 0f) size.X = ColliderThickness;
        if (size.Y == 0f) size.Y = ColliderThickness;
        if (size.Z == 0f) size.Z = ColliderThickness;
        var box = shape.SceneObject.AddComponent<BoxCollider>();
        // The centre is the midpoint in the shape's local space, (1, 0.75, 0) for that grid, so
        // the added thickness is split evenly between both sides of the plane.
        box.center = (p0 + p1) * 0.5f;
        box.size = size;
    }

    /// <summary>
    /// Puts planar coordinates into 3D with zero across the plane. In ZY, (1, 0) becomes (0, 1, 0)
    /// when round and (0, 0, 1) otherwise; a wrong flag would turn an uneven collider away from its
    /// lines. Values other than XZ and ZY are treated as XY.
    /// </summary>
    private static Vector3 Planar(PlaneAxes axes, float a, float b, bool round) => axes switch
    {
        PlaneAxes.XZ => new Vector3(a, 0f, b),
        PlaneAxes.ZY => round ? new Vector3(0f, a, b) : new Vector3(0f, b, a),
        _ => new Vector3(a, b, 0f),
    };
}
