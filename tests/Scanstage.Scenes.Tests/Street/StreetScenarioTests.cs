/*
 * Checks the generated Street towns both as plans and as loaded scenes. ScenarioGenerator turns a
 * seed, and optionally a request parsed by ScenarioFile, into a StreetScenario; the Load methods
 * then build the scene from a seed alone or from a finished scenario. Plans are compared as JSON
 * text and worlds by the hash of a lidar revolution. The helpers at the end find colliders by name
 * and test boxes and road positions for the layout checks.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Street;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Traffic;

namespace Scanstage.Scenes.Tests.Street;

public class StreetScenarioTests
{
    private static readonly int[] TenSeeds = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    private static (HeadlessRunner Runner, Scene Scene) Load(int seed) =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 1, seed: seed);

    /// <summary>
    /// Hands a finished scenario to the scene registration instead of letting the seed produce one.
    /// The seed is still passed on to the scene, so both must match for two runs to be alike.
    /// </summary>
    private static (HeadlessRunner Runner, Scene Scene) Load(StreetScenario scenario, int seed) =>
        SceneHost.Start(m => SceneRegistry.RegisterAll(m, new PointClouds.Viewing.CloudDocument(), scenario), SceneRegistry.Street, steps: 1, seed: seed);

    [Fact]
    public void SeedOneIsTheOriginalBlockNumberForNumber()
    {
        var s = ScenarioGenerator.Generate(1);
        Assert.Equal((1, 1), (s.BlocksX, s.BlocksZ));
        // The block reaches from -RoadInner to +RoadInner, hence twice the value.
        Assert.Equal(2f * StreetLayout.RoadInner, s.BlockWidth);
        var grid = s.Grid();
        Assert.Equal(StreetLayout.RoadOuter, grid.MaxX);
        Assert.Equal(StreetLayout.GroundHalf, grid.GroundHalf);
        Assert.Equal((15, 20, 8, 14, 11, 3, 6), (s.Buildings.Count, s.Lamps.Count, s.Signs.Count, s.Trees.Count, s.ParkedCars.Count, s.Traffic.Count, s.Pedestrians.Count));
        Assert.Equal(new RoutePlan(0, 0, 0, 0, false, SensorVehicle.Speed, SensorVehicle.StartDistance, 0), s.Vehicle);
        // The lane loops are the ones the block always had.
        Assert.Equal(StreetLayout.Loop(StreetLayout.OuterLane, StreetLayout.RoadTop), grid.Loop(s.Vehicle, StreetLayout.RoadTop));
        // The first car of the plan drives the inner lane, clockwise and so against the direction
        // of the default loop.
        Assert.Equal(StreetLayout.Loop(StreetLayout.InnerLane, StreetLayout.RoadTop, clockwise: true), grid.Loop(s.Traffic[0], StreetLayout.RoadTop));
        Assert.NotNull(s.Park);
    }

    [Fact]
    public void TenSeedsGiveTenDifferentTownsThatAreDrivableAndNothingStandsInABuilding()
    {
        // Holds the JSON of each plan, and Add returns false for a text already in it. Traffic,
        // people and the vehicle's start are blanked first, so towns that differ only in those
        // count as the same.
        var layouts = new HashSet<string>();
        foreach (int seed in TenSeeds)
        {
            var scenario = ScenarioGenerator.Generate(seed);
            // The plan alone (no traffic, no people) differs from seed to seed.
            Assert.True(layouts.Add(ScenarioFile.ToJson(scenario with { Traffic = [], Pedestrians = [], Vehicle = scenario.Vehicle with { Start = 0f } })), $"seed {seed} repeats a town");

            var (runner, scene) = Load(seed);
            Assert.Equal(0, runner.Loop.Log.ErrorCount);
            var grid = scenario.Grid();
            var buildings = Colliders(scene, "Building ");
            // One collider per planned building also shows that the name prefix found them all.
            // With an empty list the overlap checks below would pass without testing anything.
            Assert.Equal(scenario.Buildings.Count, buildings.Count);

            // What stands or moves in the street never starts inside a building.
            foreach (var prefix in new[] { StreetTraffic.ParkedPrefix, StreetTraffic.DrivingPrefix, StreetTraffic.PersonPrefix, StreetFurniture.LampPrefix,
                         StreetFurniture.SignPrefix, StreetFurniture.TreePrefix, SensorVehicle.Name })
                foreach (var thing in Colliders(scene, prefix))
                    foreach (var building in buildings)
                        Assert.False(Overlap(thing.Bounds, building.Bounds), $"seed {seed}: '{thing.Name}' stands inside '{building.Name}'");

            // Parked cars stand on a street, not on a block.
            foreach (var car in scene.FindComponents<PathFollower>()) Assert.True(car.PathLength > 0f);
            foreach (var p in scenario.ParkedCars) Assert.True(OnAsphalt(grid, p.X, p.Z), $"seed {seed}: a parked car at ({p.X}, {p.Z}) is off the road");

            // Every drive is a closed loop of small steps on the asphalt, the vehicle's too.
            foreach (var route in scenario.Traffic.Append(scenario.Vehicle))
            {
                Assert.True(grid.Allows(route), $"seed {seed}: {route} breaks a one-way street");
                var loop = grid.Loop(route, StreetLayout.RoadTop);
                for (int i = 0; i < loop.Length; i++)
                {
                    // The index wraps round, so the stretch from the last point back to the first
                    // is checked too and the loop has to be closed.
                    Assert.True(Vector3.Distance(loop[i], loop[(i + 1) % loop.Length]) < 200f);
                    Assert.True(OnAsphalt(grid, loop[i].X, loop[i].Z), $"seed {seed}: a drive leaves the road at {loop[i]}");
                    // Both ends of a stretch can be on the road while the line between them
                    // crosses a block, so its middle is tested as well.
                    var mid = Vector3.Lerp(loop[i], loop[(i + 1) % loop.Length], 0.5f);
                    Assert.True(OnAsphalt(grid, mid.X, mid.Z), $"seed {seed}: a drive cuts a corner at {mid}");
                }
            }
            // Generated cars keep the vehicle's pace, so none drives through it along a lane.
            if (seed != StreetScenario.ClassicSeed)
                Assert.All(scenario.Traffic, car => Assert.Equal(scenario.Vehicle.Speed, car.Speed));
            var vehicle = scene.Find(SensorVehicle.Name)!.GetComponent<PathFollower>()!;
            Assert.Equal(scenario.Vehicle.Speed, vehicle.speed);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TheSameScenarioAndSeedGiveTheSameRevolutionByteForByte(int seed)
    {
        var scenario = ScenarioGenerator.Generate(seed);
        // Through a file and back: the same world again.
        var reread = ScenarioGenerator.Generate(seed, ScenarioFile.Parse(ScenarioFile.ToJson(scenario)));
        Assert.Equal(ScenarioFile.ToJson(scenario), ScenarioFile.ToJson(reread));

        // Builds a new world on each call, so nothing carries over between the runs. Twelve frames
        // are a fifth of a second, about two turns of a 10 Hz sensor, which gives it a finished
        // revolution to hash.
        ulong Hash(StreetScenario s)
        {
            var (runner, scene) = Load(s, seed);
            runner.Step(12);
            return scene.FindComponent<SensorRig>()!.Sensors[0].LastRevolutionHash();
        }
        Assert.Equal(Hash(scenario), Hash(reread));
        // A third world, loaded from the seed alone, has to match the two built from a scenario
        // passed in.
        var (r, byRegistry) = Load(seed);
        r.Step(12);
        Assert.Equal(Hash(scenario), byRegistry.FindComponent<SensorRig>()!.Sensors[0].LastRevolutionHash());
    }

    [Fact]
    public void AFileFixesWhatItNamesAndTheSeedDrawsTheRest()
    {
        var request = ScenarioFile.Parse("""{"blocks": [3, 2], "traffic": 25, "pedestrians": 40, "vehicleSpeed": 12}""");
        var s = ScenarioGenerator.Generate(5, request);
        Assert.Equal((3, 2), (s.BlocksX, s.BlocksZ));
        // Streets stand on both sides of every block, so three blocks in a row need 3 + 1 = 4 of
        // them.
        Assert.Equal(4, s.StreetsZ.Count);
        Assert.Equal(25, s.Traffic.Count);
        Assert.Equal(40, s.Pedestrians.Count);
        Assert.Equal(12f, s.Vehicle.Speed);

        // Fixing the traffic leaves the town as the seed drew it.
        var seeded = ScenarioGenerator.Generate(5);
        // Only the traffic is blanked in the comparison. Parked cars, people and buildings must
        // therefore come out the same, which fails if asking for more cars shifts the random draws
        // behind them.
        var moreTraffic = ScenarioGenerator.Generate(5, ScenarioFile.Parse("""{"traffic": 30}"""));
        Assert.Equal(ScenarioFile.ToJson(seeded with { Traffic = [] }), ScenarioFile.ToJson(moreTraffic with { Traffic = [] }));
        // And on seed 1 the original block keeps its buildings.
        var classic = ScenarioGenerator.Generate(1, ScenarioFile.Parse("""{"traffic": 12, "vehicleSpeed": 5}"""));
        // The request also sets the vehicle's speed, so the plain plan borrows the requested
        // vehicle. Otherwise the two texts would differ in a field that was meant to change.
        Assert.Equal(ScenarioFile.ToJson(ScenarioGenerator.Generate(1) with { Traffic = [], Vehicle = classic.Vehicle }), ScenarioFile.ToJson(classic with { Traffic = [] }));
        Assert.Equal(12, classic.Traffic.Count);
    }

    /// <summary>
    /// Each row pairs a request with the path its error must name. A wrong element is named by its
    /// index, as blocks[0] for [0, 2], while a list of the wrong length is named as a whole, as
    /// blocks for [2].
    /// </summary>
    [Theory]
    [InlineData("""{"trafic": 3}""", "trafic")]
    [InlineData("""{"blocks": [0, 2]}""", "blocks[0]")]
    [InlineData("""{"blocks": [2]}""", "blocks")]
    [InlineData("""{"traffic": -1}""", "traffic")]
    [InlineData("""{"traffic": [{"route": [0, 0, 0, 0], "speed": "fast"}]}""", "traffic[0].speed")]
    [InlineData("""{"traffic": [{"route": [0, 0, 4, 0], "speed": 5}]}""", "traffic[0]")]
    [InlineData("""{"vehicleSpeed": 1e9}""", "vehicleSpeed")]
    [InlineData("""{"vehicleRoute": [0, 0, 3, 0]}""", "vehicleRoute")]
    [InlineData("""{"buildings": [{"x": 50, "z": 0, "width": 10, "depth": 10, "height": 10}]}""", "buildings[0]")]
    [InlineData("""{"blocks": [2, 1], "streetsX": [{"width": 12}]}""", "streetsX")]
    [InlineData("""{"streetsZ": [{"width": 9, "parking": 1}, {"width": 12}]}""", "streetsZ[0].parking")]
    [InlineData("""{"park": {"x": 0, "z": 50, "width": 10, "depth": 10, "slope": 5}}""", "park")]
    [InlineData("""{"pedestrians": [{"from": [0, 0], "to": [9000, 0], "speed": 1}]}""", "pedestrians[0].to[0]")]
    [InlineData("""{"lamps": [{"x": 0, "z": 0, "dx": 1, "dz": 1}]}""", "lamps[0]")]
    [InlineData("""{"parkedCars": 10000}""", "parkedCars")]
    public void ABadFieldIsNamed(string json, string field)
    {
        // Parsing and generating run inside the same call, so the error counts whichever of the
        // two raises it.
        var e = Assert.Throws<ScenarioException>(() => ScenarioGenerator.Generate(1, ScenarioFile.Parse(json)));
        Assert.Equal(field, e.Field);
        // The message must stay on a single line.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Assert.Throws wants exactly this type, so an error from the JSON reader has to arrive as a
    /// ScenarioException. Parsing alone must refuse these texts, with no generating needed.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"blocks\": ")]
    public void WhatIsNotAScenarioObjectIsRefused(string json) =>
        Assert.Throws<ScenarioException>(() => ScenarioFile.Parse(json));

    /// <summary>
    /// Collects the colliders whose own name, or whose enclosing object's name, starts with the
    /// prefix. The second case covers things built of several parts, where the collider sits on a
    /// child with another name.
    /// </summary>
    private static List<Collider> Colliders(Scene scene, string prefix)
    {
        var list = new List<Collider>();
        foreach (var c in scene.FindComponents<Collider>())
        {
            // Climbs until the parent is a topmost object, so it ends one level below the top. For
            // Top/Building 3/Wall that gives Building 3, while an object with no parent stays as
            // it is.
            var root = c.Transform;
            while (root.Parent is not null && root.Parent.Parent is not null) root = root.Parent;
            if (c.Name.StartsWith(prefix, StringComparison.Ordinal) || root.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Boxes overlap only if they do so on all three axes, each by more than 1 cm. Boxes that
    /// merely touch do not count: with one ending at 5 and the next starting there, 5 &gt; 5.01 is
    /// false.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b)
    {
        const float slack = 0.01f;
        return a.Min.X < b.Max.X - slack && a.Max.X > b.Min.X + slack && a.Min.Y < b.Max.Y - slack && a.Max.Y > b.Min.Y + slack
            && a.Min.Z < b.Max.Z - slack && a.Max.Z > b.Min.Z + slack;
    }

    /// <summary>On some street's asphalt and on no block's pavement.</summary>
    private static bool OnAsphalt(StreetGrid grid, float x, float z)
    {
        // The outer border itself still counts as asphalt, because only positions beyond it are
        // refused.
        if (x < grid.MinX || x > grid.MaxX || z < grid.MinZ || z > grid.MaxZ) return false;
        for (int j = 0; j < grid.BlocksZ; j++)
            for (int i = 0; i < grid.BlocksX; i++)
            {
                var (x0, x1) = grid.BlockX(i);
                var (z0, z1) = grid.BlockZ(j);
                // Strict comparisons, so a position exactly on the edge of a block belongs to the
                // street.
                if (x > x0 && x < x1 && z > z0 && z < z1) return false;
            }
        return true;
    }
}
