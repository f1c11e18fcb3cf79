using Scanstage.Scenes.Common;
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The streets of the grid: asphalt, dashed lane lines, the blocks' raised pavements and kerbs,
/// and the ring road's outer kerb and pavement. The ring's four sides are named North, South,
/// East and West; streets between blocks "Cross N" (along X) and "Avenue N" (along Z).
/// </summary>
public static class Roads
{
    public const string RoadName = "Road";

    private static readonly Color AsphaltColor = new(0.16f, 0.16f, 0.17f);
    private static readonly Color MarkingColor = new(0.92f, 0.92f, 0.88f);
    private static readonly Color KerbColor = new(0.66f, 0.65f, 0.62f);
    private static readonly Color PavementColor = new(0.50f, 0.49f, 0.47f);

    private sealed record Paint(Material Asphalt, Material Marking, Material Kerb, Material Pavement, Mesh Dash);

    public static void Add(Scene scene, Solids solids, StreetGrid grid)
    {
        var root = scene.CreateObject(RoadName);
        SurfaceLabel.Set(root, SemanticClasses.RoadId);
        // Paint has no collider of its own: a ray meets the asphalt a centimetre below.
        var paint = new Paint(StreetLayout.Surface(AsphaltColor, 0.1f), StreetLayout.Surface(MarkingColor, 0.7f),
            StreetLayout.Surface(KerbColor, 0.4f), StreetLayout.Surface(PavementColor, 0.3f), PrimitiveMeshes.Cube(1f));
        float kerbTop = StreetLayout.PavementTop;

        // Each block is one raised pavement its buildings stand on.
        bool one = grid.BlocksX * grid.BlocksZ == 1;
        for (int j = 0; j < grid.BlocksZ; j++)
            for (int i = 0; i < grid.BlocksX; i++)
            {
                var (x0, x1) = grid.BlockX(i);
                var (z0, z1) = grid.BlockZ(j);
                string name = one ? "Block Pavement" : $"Block Pavement {i + 1},{j + 1}";
                var block = solids.Box(name, new Vector3((x0 + x1) / 2f, kerbTop / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, kerbTop, z1 - z0), paint.Pavement, root);
                SurfaceLabel.Set(block, SemanticClasses.SidewalkId);
            }

        // The ring first (north, south, east, west), then the streets between blocks.
        AddStreet(scene, solids, grid, paint, root, "North", true, grid.BlocksZ, 1);
        AddStreet(scene, solids, grid, paint, root, "South", true, 0, -1);
        AddStreet(scene, solids, grid, paint, root, "East", false, grid.BlocksX, 1);
        AddStreet(scene, solids, grid, paint, root, "West", false, 0, -1);
        for (int k = 1; k < grid.BlocksZ; k++) AddStreet(scene, solids, grid, paint, root, $"Cross {k}", true, k, 0);
        for (int k = 1; k < grid.BlocksX; k++) AddStreet(scene, solids, grid, paint, root, $"Avenue {k}", false, k, 0);
    }

    // ring: +1 or -1 for a side of the ring, outward that way; 0 for a street between blocks.
    private static void AddStreet(Scene scene, Solids solids, StreetGrid grid, Paint paint, SceneObject root, string n, bool alongX, int index, int ring)
    {
        var street = alongX ? grid.StreetsX[index] : grid.StreetsZ[index];
        var (lo, hi) = alongX ? grid.StreetAlongX(index) : grid.StreetAlongZ(index);
        float top = StreetLayout.RoadTop, kerbTop = StreetLayout.PavementTop;
        float pw = StreetLayout.PavementWidth, kw = StreetLayout.KerbWidth;
        float min = alongX ? grid.MinX : grid.MinZ, max = alongX ? grid.MaxX : grid.MaxZ;
        float length = max - min, middle = (min + max) / 2f;
        Vector3 At(float along, float across, float y) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);
        Vector3 Size(float a, float h, float c) => alongX ? new Vector3(a, h, c) : new Vector3(c, h, a);

        var road = solids.Box($"Road {n}", At(middle, (lo + hi) / 2f, top / 2f), Size(length, top, hi - lo), paint.Asphalt, root);
        SurfaceLabel.Set(road, SemanticClasses.RoadId);

        // The kerbs of the blocks on either side, on the road's edge.
        int blocks = alongX ? grid.BlocksX : grid.BlocksZ;
        int kerbs = 0;
        for (int b = 0; b < blocks; b++)
        {
            var (b0, b1) = alongX ? grid.BlockX(b) : grid.BlockZ(b);
            // Blocks on the lower side (south or west) and on the higher one.
            if (index > 0) Kerb(lo + kw / 2f);
            if (index < (alongX ? grid.BlocksZ : grid.BlocksX)) Kerb(hi - kw / 2f);

            void Kerb(float across)
            {
                string name = ring != 0 ? $"Inner Kerb {n}" : $"Kerb {n}";
                if (++kerbs > 1 || ring == 0) name += $" {kerbs}";
                var kerb = solids.Box(name, At((b0 + b1) / 2f, across, kerbTop / 2f + 0.005f), Size(b1 - b0, kerbTop + 0.01f, kw), paint.Kerb, root);
                SurfaceLabel.Set(kerb, SemanticClasses.CurbId);
            }
        }

        if (ring != 0)
        {
            float edge = ring > 0 ? hi : lo;
            var outerKerb = solids.Box($"Outer Kerb {n}", At(middle, edge + ring * (kw / 2f), kerbTop / 2f + 0.005f), Size(length + 2f * kw, kerbTop + 0.01f, kw), paint.Kerb, root);
            SurfaceLabel.Set(outerKerb, SemanticClasses.CurbId);
            var pavement = solids.Box($"Outer Pavement {n}", At(middle, edge + ring * kw + ring * (pw / 2f), kerbTop / 2f), Size(length + 2f * (kw + pw), kerbTop, pw), paint.Pavement, root);
            SurfaceLabel.Set(pavement, SemanticClasses.SidewalkId);
        }

        // Dashes on the line between the lanes, 3 m painted, 3 m gap, beside the blocks only.
        var (laneLow, laneHigh) = StreetGrid.Lanes(street, lo, hi);
        float line = (laneLow + laneHigh) / 2f;
        for (int b = 0; b < blocks; b++)
        {
            var (b0, b1) = alongX ? grid.BlockX(b) : grid.BlockZ(b);
            float from = b0 + 4f, to = b1 - 4f;
            for (float along = from + 1.5f; along <= to - 1.5f; along += 6f)
            {
                var dash = SceneKit.CreateSolid(scene, $"Lane Marking {n}", paint.Dash, paint.Marking, At(along, line, top + 0.01f), root);
                dash.Transform.LocalScale = Size(3f, 0.02f, 0.15f);
                SurfaceLabel.Set(dash, SemanticClasses.LaneMarkingId);
            }
        }
    }
}
