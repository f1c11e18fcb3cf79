/*
 * Places the scenario's cars and pedestrians, and gives the moving ones a PathFollower that holds
 * their route, speed and starting distance. Parked cars get only a position and a yaw. Driving
 * cars take their waypoints from the street grid, whereas each person walks a straight line
 * between two points, back and forth. The three passes are independent, and nothing here moves an
 * object after it is built: motion is left to the followers.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Semantics;
using Scanstage.Traffic;

namespace Scanstage.Scenes.Street;

/// <summary>The scenario's parked cars, the cars driving round the blocks, and people walking the pavements.</summary>
public static class StreetTraffic
{
    public const string ParkedPrefix = "Parked Car";
    public const string DrivingPrefix = "Driving Car";
    public const string PersonPrefix = "Person";

    /// <summary>The paints a car's <c>paint</c> index picks from.</summary>
    public static readonly Color[] Paints =
    {
        new(0.75f, 0.10f, 0.10f), new(0.85f, 0.85f, 0.85f), new(0.10f, 0.20f, 0.45f),
        new(0.15f, 0.15f, 0.15f), new(0.70f, 0.60f, 0.20f), new(0.35f, 0.45f, 0.40f),
    };

    private static readonly Color ClothesA = new(0.20f, 0.35f, 0.65f);
    private static readonly Color ClothesB = new(0.65f, 0.30f, 0.20f);
    private static readonly Color SkinColor = new(0.80f, 0.62f, 0.50f);

    public static void Add(Scene scene, Solids solids, StreetScenario scenario, StreetGrid grid)
    {
        AddParked(scene, solids, scenario);
        AddDriving(scene, solids, scenario, grid);
        AddPeople(scene, solids, scenario);
    }

    /// <summary>
    /// Wraps any index into the palette, negative ones too, since C#'s remainder keeps the sign:
    /// with six paints, 7 gives 1, and -1 gives -1, then 5 after adding the length.
    /// </summary>
    private static Color Paint(int index) => Paints[((index % Paints.Length) + Paints.Length) % Paints.Length];

    private static void AddParked(Scene scene, Solids solids, StreetScenario scenario)
    {
        var root = scene.CreateObject("Parked Cars");
        int k = 0;
        foreach (var p in scenario.ParkedCars)
        {
            CarModel.Create(solids, $"{ParkedPrefix} {++k}", Paint(p.Paint), new Vector3(p.X, StreetLayout.RoadTop, p.Z), p.Yaw, root);
        }
    }

    private static void AddDriving(Scene scene, Solids solids, StreetScenario scenario, StreetGrid grid)
    {
        var root = scene.CreateObject("Driving Cars");
        for (int i = 0; i < scenario.Traffic.Count; i++)
        {
            var route = scenario.Traffic[i];
            var path = grid.Loop(route, StreetLayout.RoadTop);
            // The car is created on the loop's first waypoint with no yaw, so the loop must hold
            // at least one point. Where it starts along the route is passed on separately as the
            // follower's start distance.
            var car = CarModel.Create(solids, $"{DrivingPrefix} {i + 1}", Paint(route.Paint), path[0], 0f, root);
            var follower = car.AddComponent<PathFollower>();
            follower.waypoints = path;
            follower.speed = route.Speed;
            follower.startDistance = route.Start;
        }
    }

    private static void AddPeople(Scene scene, Solids solids, StreetScenario scenario)
    {
        var root = scene.CreateObject("People");
        // Two clothing materials and one skin material serve all the people; odd-numbered persons
        // wear the first clothing colour and even-numbered ones the second.
        var clothes = new[] { StreetLayout.Surface(ClothesA, 0.4f), StreetLayout.Surface(ClothesB, 0.4f) };
        var skin = StreetLayout.Surface(SkinColor, 0.5f);
        float y = StreetLayout.PavementTop;
        for (int i = 0; i < scenario.Pedestrians.Count; i++)
        {
            var w = scenario.Pedestrians[i];
            var a = new Vector3(w.AX, y, w.AZ);
            var b = new Vector3(w.BX, y, w.BZ);
            var person = solids.Scene.CreateObject($"{PersonPrefix} {i + 1}", root);
            person.Transform.LocalPosition = a;
            // The label goes on the parent object alone; the body and head below get none of their
            // own.
            SurfaceLabel.SetThing(person, SemanticClasses.PersonId);
            // Body and head are placed relative to the person, whose origin is at the feet, so the
            // follower on that parent carries both along.
            solids.Cylinder($"{PersonPrefix} {i + 1} Body", Vector3.Zero, 0.45f, 1.45f, clothes[i % 2], person);
            solids.Sphere($"{PersonPrefix} {i + 1} Head", new Vector3(0f, 1.6f, 0f), 0.26f, skin, person);
            var walker = person.AddComponent<PathFollower>();
            // Both ends share the pavement's height, so the walk is level; ping-pong turns the
            // walker round at each end instead of treating the two points as a loop.
            walker.waypoints = new[] { a, b };
            walker.pingPong = true;
            walker.speed = w.Speed;
            walker.startDistance = w.Start;
        }
    }
}
