using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;

namespace Scanstage.Scenes.Street;

/// <summary>
/// A shop window on the ground floor of every building, on the face toward the ring road: a pane
/// of glass a metre in front of the facade, so a beam gives a weak echo off the glass and its
/// return from the shop behind.
/// </summary>
public static class ShopFronts
{
    public const string Prefix = "Shop Window";

    /// <summary>Metres between the glass and the facade behind it.</summary>
    public const float Depth = 1f;

    private static readonly Color GlassColor = new(0.55f, 0.70f, 0.78f);

    public static void Add(Scene scene, Solids solids, StreetGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var root = scene.Find(Buildings.RootName);
        if (root is null) return;
        var glass = StreetLayout.Glass(GlassColor);
        var buildings = new List<SceneObject>();
        foreach (var child in root.Transform.Children) buildings.Add(child.SceneObject);
        int n = 0;
        foreach (var building in buildings)
        {
            if (building.GetComponent<BoxCollider>() is null) continue;
            var c = building.Transform.Position;
            var size = building.Transform.LocalScale;
            // The face nearest a street's middle is the shop front.
            float best = float.MaxValue, sign = 1f;
            bool alongX = true;
            for (int k = 0; k < grid.StreetsZ.Count; k++)
            {
                var (lo, hi) = grid.StreetAlongZ(k);
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    float d = MathF.Abs(c.X + side * size.X / 2f - (lo + hi) / 2f);
                    if (d < best) (best, sign, alongX) = (d, side, true);
                }
            }
            for (int k = 0; k < grid.StreetsX.Count; k++)
            {
                var (lo, hi) = grid.StreetAlongX(k);
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    float d = MathF.Abs(c.Z + side * size.Z / 2f - (lo + hi) / 2f);
                    if (d < best) (best, sign, alongX) = (d, side, false);
                }
            }
            float half = (alongX ? size.X : size.Z) / 2f + Depth;
            float width = 0.6f * (alongX ? size.Z : size.X);
            float bottom = c.Y - size.Y / 2f + 0.3f;
            var center = alongX
                ? new Vector3(c.X + sign * half, bottom + 1.35f, c.Z)
                : new Vector3(c.X, bottom + 1.35f, c.Z + sign * half);
            var paneSize = alongX ? new Vector3(0.04f, 2.7f, width) : new Vector3(width, 2.7f, 0.04f);
            solids.Box($"{Prefix} {++n}", center, paneSize, glass, root);
        }
    }
}
