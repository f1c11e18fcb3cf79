using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>Lamp poles along the outer pavements, retro-reflective signs at the corners, and trees.</summary>
public static class StreetFurniture
{
    public const string LampPrefix = "Lamp Pole";
    public const string SignPrefix = "Sign";
    public const string SignFaceSuffix = " Face";
    public const string TreePrefix = "Tree";

    private static readonly Color PoleColor = new(0.30f, 0.31f, 0.33f);
    private static readonly Color LampColor = new(0.95f, 0.92f, 0.75f);
    private static readonly Color SignRed = new(0.85f, 0.12f, 0.10f);
    private static readonly Color SignBlue = new(0.10f, 0.30f, 0.80f);
    private static readonly Color TrunkColor = new(0.36f, 0.26f, 0.18f);
    private static readonly Color CrownColor = new(0.20f, 0.42f, 0.18f);

    public static void Add(Scene scene, Solids solids)
    {
        var pole = StreetLayout.Surface(PoleColor, 0.25f);
        var lamp = StreetLayout.Surface(LampColor, 0.6f);
        AddLamps(scene, solids, pole, lamp);
        AddSigns(scene, solids, pole);
        AddTrees(scene, solids);
    }

    private static void AddLamps(Scene scene, Solids solids, Material pole, Material lamp)
    {
        var root = scene.CreateObject("Lamps");
        SurfaceLabel.Set(root, SemanticClasses.PoleId);
        float line = StreetLayout.RoadOuter + StreetLayout.KerbWidth + 0.6f;
        int k = 0;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            for (float along = -40f; along <= 40f; along += 20f)
            {
                var foot = alongX ? new Vector3(along, StreetLayout.PavementTop, sign * line) : new Vector3(sign * line, StreetLayout.PavementTop, along);
                solids.Cylinder($"{LampPrefix} {++k}", foot, 0.2f, 7f, pole, root);
                // The arm reaches out over the road; the lamp head hangs at its end.
                var inward = alongX ? new Vector3(0f, 0f, -sign) : new Vector3(-sign, 0f, 0f);
                var armSize = alongX ? new Vector3(0.12f, 0.12f, 1.8f) : new Vector3(1.8f, 0.12f, 0.12f);
                solids.Box($"{LampPrefix} {k} Arm", foot + new Vector3(0f, 6.9f, 0f) + inward * 0.9f, armSize, pole, root);
                solids.Box($"{LampPrefix} {k} Head", foot + new Vector3(0f, 6.75f, 0f) + inward * 1.7f, new Vector3(0.5f, 0.2f, 0.5f), lamp, root);
            }
        }
    }

    private static void AddSigns(Scene scene, Solids solids, Material pole)
    {
        var root = scene.CreateObject("Signs");
        var red = StreetLayout.RetroReflective(SignRed);
        var blue = StreetLayout.RetroReflective(SignBlue);
        float inner = StreetLayout.RoadInner - 0.8f;
        float outer = StreetLayout.RoadOuter + StreetLayout.KerbWidth + 1.5f;
        // At each inner corner of the block and half-way along each outer pavement, facing the road.
        var places = new (Vector3 Foot, float Yaw, Material Face)[]
        {
            (new(inner, 0f, inner), 225f, red), (new(-inner, 0f, inner), 135f, red),
            (new(-inner, 0f, -inner), 45f, red), (new(inner, 0f, -inner), 315f, red),
            (new(10f, 0f, outer), 180f, blue), (new(-10f, 0f, -outer), 0f, blue),
            (new(outer, 0f, -10f), 270f, blue), (new(-outer, 0f, 10f), 90f, blue),
        };
        for (int i = 0; i < places.Length; i++)
        {
            var (foot, yaw, face) = places[i];
            foot.Y = StreetLayout.PavementTop;
            string name = $"{SignPrefix} {i + 1}";
            SurfaceLabel.Set(solids.Cylinder(name, foot, 0.08f, 2.6f, pole, root), SemanticClasses.PoleId);
            SurfaceLabel.SetThing(solids.Box(name + SignFaceSuffix, foot + new Vector3(0f, 2.35f, 0f), new Vector3(0.75f, 0.75f, 0.04f), face, root,
                Euler.ToQuaternion(0f, yaw, 0f)), SemanticClasses.TrafficSignId);
        }
    }

    private static void AddTrees(Scene scene, Solids solids)
    {
        var root = scene.CreateObject("Trees");
        SurfaceLabel.Set(root, SemanticClasses.VegetationId);
        var trunk = StreetLayout.Surface(TrunkColor, 0.2f);
        var crown = StreetLayout.Surface(CrownColor, 0.35f);
        int k = 0;
        // In the sloping park, standing on its top.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
            {
                float x = StreetLayout.SlopeCenter.X - 9f + i * 9f;
                float z = StreetLayout.SlopeCenter.Z - 6f + j * 12f;
                AddTree(solids, root, ++k, new Vector3(x, StreetLayout.SlopeTop(z) - 0.1f, z), trunk, crown);
            }
        // Between the lamps on the outer pavements.
        float line = StreetLayout.RoadOuter + StreetLayout.KerbWidth + StreetLayout.PavementWidth - 1f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            foreach (float along in TreeOffsets)
            {
                var foot = alongX ? new Vector3(along, StreetLayout.PavementTop, sign * line) : new Vector3(sign * line, StreetLayout.PavementTop, along);
                AddTree(solids, root, ++k, foot, trunk, crown);
            }
        }
    }

    private static readonly float[] TreeOffsets = { -30f, 30f };

    private static void AddTree(Solids solids, SceneObject root, int k, Vector3 foot, Material trunk, Material crown)
    {
        SurfaceLabel.Set(solids.Cylinder($"{TreePrefix} {k} Trunk", foot, 0.35f, 3.4f, trunk, root), SemanticClasses.TrunkId);
        solids.Sphere($"{TreePrefix} {k} Crown", foot + new Vector3(0f, 4.6f, 0f), 3.6f, crown, root);
    }
}
