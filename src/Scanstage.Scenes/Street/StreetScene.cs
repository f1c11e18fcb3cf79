using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The "Street" scene, at real scale in metres: a ring road round a city block (road, kerbs,
/// pavements, lane markings), buildings inside and outside the ring, a sloping park, lamp poles,
/// retro-reflective signs, trees, parked and driving cars, people walking, and the sensor vehicle
/// driving the outer lane with a spinning sensor on its roof, its cloud drawn live, and the
/// LiDAR panel that runs it.
/// </summary>
public static class StreetScene
{
    public const string Name = "Street";

    /// <summary>Builds every part of the scene in order; each part is its own type in this folder.</summary>
    public static void Build(Scene scene)
    {
        var camera = SceneKit.AddCommon(scene);
        var solids = new Solids(scene);
        Terrain.Add(scene, solids);
        Roads.Add(scene, solids);
        Buildings.Add(scene, solids);
        ShopFronts.Add(scene, solids);
        StreetFurniture.Add(scene, solids);
        StreetTraffic.Add(scene, solids);
        var vehicle = SensorVehicle.Add(scene, solids);
        StreetView.Add(scene, camera, vehicle);
        LidarPanel.Add(scene, vehicle);
        StreetClouds.Add(scene, vehicle);
        SceneSwitching.Add(scene);
    }
}
