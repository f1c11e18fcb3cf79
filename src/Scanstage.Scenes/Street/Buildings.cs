/*
 * Turns a scenario's building list into solid boxes under one root object. StreetLayout supplies
 * the materials and the pavement height, ScenarioGenerator tells whether a footprint lies on a
 * block, and Solids makes each box. Root and boxes alike are labelled with the building class.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>The scenario's buildings, numbered in its order: on a block's pavement or on the ground outside the ring.</summary>
public static class Buildings
{
    public const string RootName = "Buildings";

    private static readonly Color[] Facades =
    {
        new(0.62f, 0.55f, 0.48f), new(0.48f, 0.52f, 0.58f), new(0.70f, 0.66f, 0.58f), new(0.55f, 0.42f, 0.38f),
    };

    public static void Add(Scene scene, Solids solids, StreetScenario scenario, StreetGrid grid)
    {
        var root = scene.CreateObject(RootName);
        SurfaceLabel.Set(root, SemanticClasses.BuildingId);
        // One material per facade colour, shared by the buildings: with four colours, Building 5
        // takes the first one again.
        var materials = new Engine.Rendering.Material[Facades.Length];
        for (int i = 0; i < Facades.Length; i++) materials[i] = StreetLayout.Surface(Facades[i], 0.45f);

        for (int k = 0; k < scenario.Buildings.Count; k++)
        {
            var b = scenario.Buildings[k];
            // The footprint's edges are half a size either side of its centre; a negative result
            // means that no block holds it, so it stands at height 0.
            bool onBlock = ScenarioGenerator.BlockHolding(grid, b.X - b.Width / 2f, b.X + b.Width / 2f, b.Z - b.Depth / 2f, b.Z + b.Depth / 2f) >= 0;
            float ground = onBlock ? StreetLayout.PavementTop : 0f;
            // The box is placed by its centre, so half the height is added: a 12 m building on
            // bare ground is centred at 6 m.
            var building = solids.Box($"Building {k + 1}", new Vector3(b.X, ground + b.Height / 2f, b.Z), new Vector3(b.Width, b.Height, b.Depth), materials[k % materials.Length], root);
            SurfaceLabel.Set(building, SemanticClasses.BuildingId);
        }
    }
}
