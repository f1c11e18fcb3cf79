using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Street.Plan;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The "Street" scene, at real scale in metres: a town of blocks generated from a scenario (the
/// run's seed, and whatever a scenario file fixes) with streets, kerbs, pavements and lane
/// markings, buildings on the blocks and outside the ring road, maybe a sloping park, lamp poles,
/// retro-reflective signs, trees, parked and driving cars, people walking, and the sensor vehicle
/// driving its route with a spinning sensor on its roof, its cloud drawn live, and the LiDAR panel
/// that runs it. Seed 1 is the original single block.
/// </summary>
public static class StreetScene
{
    public const string Name = "Street";

    /// <summary>Builds the world of the scene's seed.</summary>
    public static void Build(Scene scene) => Build(scene, ScenarioGenerator.Generate(scene.Random.Seed));

    /// <summary>Builds every part of the scene in order from <paramref name="scenario"/>; each part is its own type in this folder.</summary>
    public static void Build(Scene scene, StreetScenario scenario)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        var grid = scenario.Grid();
        var camera = SceneKit.AddCommon(scene);
        var solids = new Solids(scene);
        Terrain.Add(scene, solids, scenario, grid);
        Roads.Add(scene, solids, grid);
        Buildings.Add(scene, solids, scenario, grid);
        ShopFronts.Add(scene, solids, grid);
        StreetFurniture.Add(scene, solids, scenario);
        StreetTraffic.Add(scene, solids, scenario, grid);
        var vehicle = SensorVehicle.Add(scene, solids, scenario, grid);
        StreetView.Add(scene, camera, vehicle, grid);
        LidarPanel.Add(scene, vehicle);
        StreetClouds.Add(scene, vehicle);
        SceneSwitching.Add(scene);
    }
}
