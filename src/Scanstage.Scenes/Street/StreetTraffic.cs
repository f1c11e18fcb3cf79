using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Semantics;
using Scanstage.Traffic;

namespace Scanstage.Scenes.Street;

/// <summary>Parked cars in the parking strip, cars driving both lanes, and people walking the pavements.</summary>
public static class StreetTraffic
{
    public const string ParkedPrefix = "Parked Car";
    public const string DrivingPrefix = "Driving Car";
    public const string PersonPrefix = "Person";

    public const float InnerLaneSpeed = 9f;
    public const float WalkingSpeed = 1.4f;

    private static readonly Color[] Paints =
    {
        new(0.75f, 0.10f, 0.10f), new(0.85f, 0.85f, 0.85f), new(0.10f, 0.20f, 0.45f),
        new(0.15f, 0.15f, 0.15f), new(0.70f, 0.60f, 0.20f), new(0.35f, 0.45f, 0.40f),
    };

    // Offsets along each side of the parking strip, gaps left for the lamps' feet to stay clear.
    private static readonly float[] ParkedNorth = { -34f, -26f, -6f, 14f, 22f };
    private static readonly float[] ParkedEast = { -30f, -10f, 26f };
    private static readonly float[] ParkedSouth = { -18f, 4f, 34f };

    private static readonly Color ClothesA = new(0.20f, 0.35f, 0.65f);
    private static readonly Color ClothesB = new(0.65f, 0.30f, 0.20f);
    private static readonly Color SkinColor = new(0.80f, 0.62f, 0.50f);

    public static void Add(Scene scene, Solids solids)
    {
        AddParked(scene, solids);
        AddDriving(scene, solids);
        AddPeople(scene, solids);
    }

    private static void AddParked(Scene scene, Solids solids)
    {
        var root = scene.CreateObject("Parked Cars");
        float line = StreetLayout.ParkingLine;
        int k = 0;
        // Parked the way the outer lane runs: westward on the north side, northward on the east.
        foreach (float x in ParkedNorth) CarModel.Create(solids, $"{ParkedPrefix} {++k}", Paints[k % Paints.Length], new Vector3(x, StreetLayout.RoadTop, line), 270f, root);
        foreach (float z in ParkedEast) CarModel.Create(solids, $"{ParkedPrefix} {++k}", Paints[k % Paints.Length], new Vector3(line, StreetLayout.RoadTop, z), 0f, root);
        foreach (float x in ParkedSouth) CarModel.Create(solids, $"{ParkedPrefix} {++k}", Paints[k % Paints.Length], new Vector3(x, StreetLayout.RoadTop, -line), 90f, root);
    }

    private static void AddDriving(Scene scene, Solids solids)
    {
        var root = scene.CreateObject("Driving Cars");
        var inner = StreetLayout.Loop(StreetLayout.InnerLane, StreetLayout.RoadTop, clockwise: true);
        var outer = StreetLayout.Loop(StreetLayout.OuterLane, StreetLayout.RoadTop);
        AddDriver(solids, root, 1, Paints[2], inner, InnerLaneSpeed, 0f);
        AddDriver(solids, root, 2, Paints[4], inner, InnerLaneSpeed, 190f);
        // Ahead of the sensor vehicle in its own lane, at its speed, so the two keep their gap.
        AddDriver(solids, root, 3, Paints[1], outer, SensorVehicle.Speed, SensorVehicle.StartDistance + 60f);
    }

    private static void AddDriver(Solids solids, SceneObject root, int k, Color paint, Vector3[] path, float speed, float start)
    {
        var car = CarModel.Create(solids, $"{DrivingPrefix} {k}", paint, path[0], 0f, root);
        var follower = car.AddComponent<PathFollower>();
        follower.waypoints = path;
        follower.speed = speed;
        follower.startDistance = start;
    }

    private static void AddPeople(Scene scene, Solids solids)
    {
        var root = scene.CreateObject("People");
        var clothes = new[] { StreetLayout.Surface(ClothesA, 0.4f), StreetLayout.Surface(ClothesB, 0.4f) };
        var skin = StreetLayout.Surface(SkinColor, 0.5f);
        float y = StreetLayout.PavementTop;
        float innerWalk = StreetLayout.RoadInner - 2f;
        float outerWalk = StreetLayout.RoadOuter + StreetLayout.KerbWidth + 2f;
        // Back and forth along stretches of pavement, inner and outer.
        var walks = new (Vector3 A, Vector3 B, float Start)[]
        {
            (new(-30f, y, innerWalk), new(10f, y, innerWalk), 0f),
            (new(innerWalk, y, -35f), new(innerWalk, y, 5f), 12f),
            (new(-20f, y, -innerWalk), new(30f, y, -innerWalk), 30f),
            (new(-35f, y, outerWalk), new(15f, y, outerWalk), 8f),
            (new(outerWalk, y, 5f), new(outerWalk, y, 40f), 20f),
            (new(-outerWalk, y, -40f), new(-outerWalk, y, 0f), 3f),
        };
        for (int i = 0; i < walks.Length; i++)
        {
            var (a, b, start) = walks[i];
            var person = solids.Scene.CreateObject($"{PersonPrefix} {i + 1}", root);
            person.Transform.LocalPosition = a;
            SurfaceLabel.SetThing(person, SemanticClasses.PersonId);
            solids.Cylinder($"{PersonPrefix} {i + 1} Body", Vector3.Zero, 0.45f, 1.45f, clothes[i % 2], person);
            solids.Sphere($"{PersonPrefix} {i + 1} Head", new Vector3(0f, 1.6f, 0f), 0.26f, skin, person);
            var walker = person.AddComponent<PathFollower>();
            walker.waypoints = new[] { a, b };
            walker.pingPong = true;
            walker.speed = WalkingSpeed * (0.85f + 0.06f * i);
            walker.startDistance = start;
        }
    }
}
