/*
 * Builds what the tool shows in the scene: a tree of objects for each finished measure, and one
 * marker that follows the pick under the pointer. BuildVisual composes a measure from legs, a
 * ruler or an arc, and a label, and hands back the root, which the caller stores in visuals at the
 * measure's own index so that both can be removed together. PlaceMarker runs apart from that, on
 * each preview update, and reads Preview and PreviewPoint, which must be set first. Both draw with
 * the shared overlay materials, so EnsureMaterials has to run before either.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Wire.Measure;
using Scanstage.Wire.Shapes2D;
using Scanstage.Wire.Shapes3D;

namespace Scanstage.Tools.Measure;

public sealed partial class MeasureTool
{
    private static readonly Color LegColor = new(1f, 0.85f, 0.2f);
    private static readonly Color TickColor = new(1f, 0.95f, 0.7f);
    private static readonly Color MarkerColor = new(0.2f, 1f, 0.9f);
    private static readonly Color LabelColor = Color.White;
    private static readonly int[] LegIndices = { 0, 1 };

    /// <summary>Lines drawn over everything, so a measure is never hidden behind what it measures.</summary>
    private static Material OverlayLine(string name, Color color)
    {
        var m = new Material(Material.Shaders.Line, name);
        m.SetColor(Material.Props.Color, color);
        m.DepthTest = false;
        m.RenderQueue = Material.Queues.Overlay;
        return m;
    }

    private void EnsureMaterials()
    {
        // Only empty fields are filled, so a material assigned beforehand is kept and repeated
        // calls cost nothing.
        lineMaterial ??= OverlayLine("Measure Line", LegColor);
        tickMaterial ??= OverlayLine("Measure Ticks", TickColor);
        markerMaterial ??= OverlayLine("Measure Marker", MarkerColor);
    }

    /// <summary>
    /// The number goes only into the object's name; later measures are not renamed when an earlier
    /// one is removed or restored.
    /// </summary>
    private SceneObject BuildVisual(Measurement m, int number)
    {
        EnsureMaterials();
        var root = Scene.CreateObject($"Measure {number} {MeasureText.KindName(m.Kind)}", SceneObject);
        root.Layer = SceneObject.IgnoreRaycastLayer;
        var p = m.Points;
        if (m.Kind == MeasureKind.Angle)
        {
            // Only the second leg is drawn here: the distance that began the chain already drew
            // the one from p[0] to p[1].
            AddLeg(root, p[1], p[2]);
            AddArc(root, p[0], p[1], p[2], (float)m.Value, m.Text);
        }
        else
        {
            AddLeg(root, p[0], p[1]);
            AddRuler(root, p[0], p[1], (float)m.Value);
            AddLabel(root, (p[0] + p[1]) * 0.5f, m.Text);
        }
        return root;
    }

    private void AddLeg(SceneObject root, Vector3 from, Vector3 to)
    {
        var o = Scene.CreateObject("Leg", root);
        var mesh = new Mesh("Measure Leg");
        mesh.SetVertices(new[] { from, to });
        mesh.SetIndices(LegIndices, MeshTopology.Lines);
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = lineMaterial;
    }

    /// <summary>
    /// A ruler from <paramref name="from"/> toward <paramref name="to"/>: its local x along the
    /// leg, its ticks across it on the side facing up (or, for a plumb leg, facing the camera).
    /// </summary>
    private void AddRuler(SceneObject root, Vector3 from, Vector3 to, float length)
    {
        var along = Vector3.Normalize(to - from);
        // Within about 18° of vertical, world up is nearly parallel to the leg and too little of
        // it would survive the projection below, so a horizontal direction stands in. For a leg
        // along (0.6, 0.8, 0), up projects to (-0.48, 0.36, 0), which normalises to (-0.8, 0.6,
        // 0).
        var up = MathF.Abs(along.Y) > 0.95f ? PlumbSide(from) : Vector3.UnitY;
        var across = Vector3.Normalize(up - along * Vector3.Dot(up, along));
        var o = Scene.CreateObject("Ruler", root);
        o.Transform.Position = from;
        o.Transform.Rotation = Basis(along, across);

        // A 3.42 m leg has a target step of 0.342 m, which rounds up to 0.5 m.
        float step = (float)MeasureText.NiceStep(length);
        var ruler = o.AddComponent<WireRuler>();
        ruler.direction = WireRuler.Direction.Horizontal;
        ruler.align = WireRuler.Align.start;
        ruler.rulerLength = length;
        TickScale.ForStep(step).ApplyTo(ruler);
        ruler.CustomStart();
        ruler.Build();
        var material = tickMaterial!;
        RendererOf(o).SharedMaterials = new[] { material, material, material };
    }

    private void AddArc(SceneObject root, Vector3 a, Vector3 corner, Vector3 b, float degrees, string text)
    {
        var u = a - corner;
        var v = b - corner;
        // Tied to the shorter leg so the arc ends within both: legs of 1 m and 2 m give 0.35 m.
        float radius = 0.35f * MathF.Min(u.Length(), v.Length());
        var x = Vector3.Normalize(u);
        // Taking out the part of v along x leaves y in the plane of the legs, on b's side, so a
        // sweep from 0 to the measured angle ends on the second leg.
        var y = v - x * Vector3.Dot(v, x);
        // Legs in one line: any side will do for the drawing.
        y = y.LengthSquared() > 1e-12f ? Vector3.Normalize(y) : AnyPerpendicular(x);

        var o = Scene.CreateObject("Arc", root);
        o.Transform.Position = corner;
        o.Transform.Rotation = Basis(x, y);
        var arc = o.AddComponent<WireArc>();
        arc.axes = Scanstage.Wire.PlaneAxes.XY;
        arc.radius = radius;
        arc.startAngle = 0f;
        arc.endAngle = degrees;
        arc.CustomStart();
        arc.Build();
        RendererOf(o).SharedMaterial = lineMaterial;

        float half = degrees * 0.5f * Euler.Deg2Rad;
        // Halfway round the arc; the label sits 1.35 radii out, just beyond the curve.
        var bisector = x * MathF.Cos(half) + y * MathF.Sin(half);
        AddLabel(root, corner + bisector * radius * 1.35f, text);
    }

    private void AddLabel(SceneObject root, Vector3 position, string text)
    {
        var canvasObject = Scene.CreateObject("Label", root);
        canvasObject.AddComponent<Canvas>().renderMode = CanvasMode.WorldSpace;
        var textObject = Scene.CreateObject("Text", canvasObject);
        textObject.Transform.Position = position;
        var label = textObject.AddComponent<TextLabel>();
        label.text = text;
        // Read once, so a later change to labelPixels reaches only labels built after it.
        label.fontSize = labelPixels;
        label.pixelHeight = labelPixels;
        label.color = LabelColor;
        label.alignment = TextAlignment.Center;
        label.backdrop = true;
        label.size = Vector2.Zero;
        label.interactable = false;
    }

    private void PlaceMarker(Camera camera)
    {
        if (Preview == PickSource.None)
        {
            marker?.SetActive(false);
            return;
        }
        if (marker is null)
        {
            marker = Scene.CreateObject("Measure Marker", SceneObject);
            marker.Layer = SceneObject.IgnoreRaycastLayer;
            var cross = marker.AddComponent<WireCross3D>();
            // Unit size lets LocalScale alone set the marker's size below.
            cross.Size = 1f;
            RendererOf(marker).SharedMaterial = markerMaterial;
        }
        marker.SetActive(true);
        float distance = Vector3.Distance(camera.Transform.Position, PreviewPoint);
        marker.Transform.Position = PreviewPoint;
        // Growing with distance keeps the marker about the same size on screen in a perspective
        // view: at 10 m a scale of 0.02 gives 0.2, or 0.3 on a cloud point. The floor keeps the
        // scale above zero when the camera is at the point.
        float size = MathF.Max(1e-4f, distance * markerScale);
        // A cloud point's marker is a little larger, so the two kinds of pick read apart.
        if (Preview == PickSource.Cloud) size *= 1.5f;
        marker.Transform.LocalScale = new Vector3(size);
    }

    private static MeshRenderer RendererOf(SceneObject o) => o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();

    /// <summary>
    /// Horizontal direction from the leg to the camera, found once when the ruler is built, so the
    /// ticks do not turn as the camera moves. A camera straight above or below leaves nothing
    /// horizontal, hence the fixed x axis.
    /// </summary>
    private Vector3 PlumbSide(Vector3 from)
    {
        var camera = Scene.MainCamera;
        var toCamera = camera is null ? Vector3.UnitZ : camera.Transform.Position - from;
        toCamera.Y = 0f;
        return toCamera.LengthSquared() > 1e-8f ? Vector3.Normalize(toCamera) : Vector3.UnitX;
    }

    /// <summary>
    /// Crosses with an axis well away from x, since the cross product of parallel vectors is zero
    /// and would normalise to NaN.
    /// </summary>
    private static Vector3 AnyPerpendicular(Vector3 x) =>
        Vector3.Normalize(MathF.Abs(x.Y) < 0.9f ? Vector3.Cross(x, Vector3.UnitY) : Vector3.Cross(x, Vector3.UnitX));

    /// <summary>The rotation taking local x to <paramref name="x"/> and local y to <paramref name="y"/> (both unit, at right angles).</summary>
    private static Quaternion Basis(Vector3 x, Vector3 y)
    {
        var z = Vector3.Cross(x, y);
        // System.Numerics multiplies row vectors, so each row is where a local axis lands;
        // transposed, this would be the inverse rotation. Taking z as x × y keeps the basis
        // right-handed, which a quaternion needs.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
