using Scanstage.Scenes.Common;
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>The ring road: asphalt, dashed centre line, kerbs and the pavements on both sides.</summary>
public static class Roads
{
    public const string RoadName = "Road";

    private static readonly Color AsphaltColor = new(0.16f, 0.16f, 0.17f);
    private static readonly Color MarkingColor = new(0.92f, 0.92f, 0.88f);
    private static readonly Color KerbColor = new(0.66f, 0.65f, 0.62f);
    private static readonly Color PavementColor = new(0.50f, 0.49f, 0.47f);

    public static void Add(Scene scene, Solids solids)
    {
        var root = scene.CreateObject(RoadName);
        SurfaceLabel.Set(root, SemanticClasses.RoadId);
        var asphalt = StreetLayout.Surface(AsphaltColor, 0.1f);
        var marking = StreetLayout.Surface(MarkingColor, 0.7f);
        var kerb = StreetLayout.Surface(KerbColor, 0.4f);
        var pavement = StreetLayout.Surface(PavementColor, 0.3f);
        // Paint has no collider of its own: a ray meets the asphalt a centimetre below.
        var dash = PrimitiveMeshes.Cube(1f);

        float inner = StreetLayout.RoadInner, outer = StreetLayout.RoadOuter;
        float mid = (inner + outer) / 2f, width = outer - inner, length = 2f * outer;
        float top = StreetLayout.RoadTop, kerbTop = StreetLayout.PavementTop;
        float pw = StreetLayout.PavementWidth, kw = StreetLayout.KerbWidth;

        // The block inside the ring is one raised pavement the inner buildings stand on.
        SurfaceLabel.Set(solids.Box("Block Pavement", new Vector3(0f, kerbTop / 2f, 0f), new Vector3(2f * inner, kerbTop, 2f * inner), pavement, root), SemanticClasses.SidewalkId);

        for (int side = 0; side < 4; side++)
        {
            // North, south, east, west: sides along X first, then along Z.
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            Vector3 At(float across, float y) => alongX ? new Vector3(0f, y, sign * across) : new Vector3(sign * across, y, 0f);
            Vector3 Size(float along, float h, float across) => alongX ? new Vector3(along, h, across) : new Vector3(across, h, along);
            string n = side switch { 0 => "North", 1 => "South", 2 => "East", _ => "West" };

            solids.Box($"Road {n}", At(mid, top / 2f), Size(length, top, width), asphalt, root);
            SurfaceLabel.Set(solids.Box($"Inner Kerb {n}", At(inner + kw / 2f, kerbTop / 2f + 0.005f), Size(2f * inner, kerbTop + 0.01f, kw), kerb, root), SemanticClasses.CurbId);
            SurfaceLabel.Set(solids.Box($"Outer Kerb {n}", At(outer + kw / 2f, kerbTop / 2f + 0.005f), Size(length + 2f * kw, kerbTop + 0.01f, kw), kerb, root), SemanticClasses.CurbId);
            SurfaceLabel.Set(solids.Box($"Outer Pavement {n}", At(outer + kw + pw / 2f, kerbTop / 2f), Size(length + 2f * (kw + pw), kerbTop, pw), pavement, root), SemanticClasses.SidewalkId);

            // Dashes on the line between the lanes, 3 m painted, 3 m gap, straight parts only.
            float lane = (StreetLayout.InnerLane + StreetLayout.OuterLane) / 2f;
            float straight = lane - StreetLayout.CornerRadius;
            for (float along = -straight + 1.5f; along <= straight - 1.5f; along += 6f)
            {
                var p = At(lane, top + 0.01f);
                p += alongX ? new Vector3(along, 0f, 0f) : new Vector3(0f, 0f, along);
                var paint = SceneKit.CreateSolid(scene, $"Lane Marking {n}", dash, marking, p, root);
                paint.Transform.LocalScale = Size(3f, 0.02f, 0.15f);
                SurfaceLabel.Set(paint, SemanticClasses.LaneMarkingId);
            }
        }
    }
}
