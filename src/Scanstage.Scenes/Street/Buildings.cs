using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>Buildings: three in the block (the park takes its fourth quarter) and rows outside the ring.</summary>
public static class Buildings
{
    public const string RootName = "Buildings";

    private static readonly Color[] Facades =
    {
        new(0.62f, 0.55f, 0.48f), new(0.48f, 0.52f, 0.58f), new(0.70f, 0.66f, 0.58f), new(0.55f, 0.42f, 0.38f),
    };

    // Inside the block: centre X, centre Z, width (X), height, depth (Z).
    private static readonly Vector4[] Inner =
    {
        new(22f, 22f, 28f, 18f), new(22f, -22f, 28f, 10f), new(-22f, -22f, 28f, 26f),
    };

    // Along each outer side: offset along the side, width along it, height.
    private static readonly Vector3[] Outer =
    {
        new(-44f, 26f, 14f), new(-8f, 30f, 9f), new(30f, 24f, 20f),
    };

    public static void Add(Scene scene, Solids solids)
    {
        var root = scene.CreateObject(RootName);
        SurfaceLabel.Set(root, SemanticClasses.BuildingId);
        var materials = new Engine.Rendering.Material[Facades.Length];
        for (int i = 0; i < Facades.Length; i++) materials[i] = StreetLayout.Surface(Facades[i], 0.45f);

        float ground = StreetLayout.PavementTop;
        int k = 0;
        foreach (var b in Inner)
        {
            solids.Box($"Building {k + 1}", new Vector3(b.X, ground + b.W / 2f, b.Y), new Vector3(b.Z, b.W, b.Z), materials[k % materials.Length], root);
            k++;
        }

        // Outside the ring, set back 3 m behind the outer pavement, 16 m deep.
        float front = StreetLayout.RoadOuter + StreetLayout.KerbWidth + StreetLayout.PavementWidth + 3f;
        const float depth = 16f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            foreach (var b in Outer)
            {
                float along = b.X * (side == 1 || side == 2 ? -1f : 1f);
                float across = sign * (front + depth / 2f);
                var center = alongX ? new Vector3(along, b.Z / 2f, across) : new Vector3(across, b.Z / 2f, along);
                var size = alongX ? new Vector3(b.Y, b.Z, depth) : new Vector3(depth, b.Z, b.Y);
                solids.Box($"Building {k + 1}", center, size, materials[k % materials.Length], root);
                k++;
            }
        }
    }
}
