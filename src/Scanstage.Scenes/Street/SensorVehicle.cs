using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Sensors;
using Scanstage.Traffic;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The vehicle that carries the sensor round the outer lane. Its roof holds an empty object,
/// <see cref="MountName"/>, 1.9 m above the road: a sensor component goes there (its frame: +Z
/// ahead, +Y up). The vehicle's colliders are on <see cref="StreetLayout.SensorVehicleLayer"/>,
/// so a sensor on it can cast past its own roof.
/// </summary>
public static class SensorVehicle
{
    public const string Name = "Sensor Vehicle";
    public const string MountName = "Sensor Mount";
    public const float MountHeight = 1.9f;
    /// <summary>What the vehicle's sensors see: everything but the vehicle itself and the clip handles.</summary>
    public const int SensorLayerMask = SensorRig.DefaultLayerMask & ~(1 << StreetLayout.SensorVehicleLayer);

    /// <summary>Where the vehicle's sensors sit, in its frame (+Z ahead): the roof mount, then the body's top corners, front first.</summary>
    public static readonly Vector3[] CornerPositions =
    {
        new(-(CarModel.Width / 2f - 0.15f), 1.3f, CarModel.Length / 2f - 0.3f),
        new(CarModel.Width / 2f - 0.15f, 1.3f, CarModel.Length / 2f - 0.3f),
        new(-(CarModel.Width / 2f - 0.15f), 1.3f, -(CarModel.Length / 2f - 0.3f)),
    };

    /// <summary>The rig's mounts: the roof's first, then the corners.</summary>
    public static readonly SensorMount[] Mounts =
    {
        new(MountName, new Vector3(0f, MountHeight, 0f)),
        new("Corner Sensor Front Left", CornerPositions[0]),
        new("Corner Sensor Front Right", CornerPositions[1]),
        new("Corner Sensor Rear Left", CornerPositions[2]),
    };

    /// <summary>Metres per second round the original block's loop: about 29 km/h.</summary>
    public const float Speed = 8f;
    /// <summary>Where on the original block's loop it starts: on the south side, heading east.</summary>
    public const float StartDistance = 140f;

    private static readonly Color Paint = new(0.95f, 0.95f, 0.97f);
    private static readonly Color RackColor = new(0.12f, 0.12f, 0.13f);

    /// <summary>Adds the vehicle driving the scenario's route; returns it.</summary>
    public static SceneObject Add(Scene scene, Solids solids, StreetScenario scenario, StreetGrid grid)
    {
        var route = scenario.Vehicle;
        var path = grid.Loop(route, StreetLayout.RoadTop);
        var vehicle = CarModel.Create(solids, Name, Paint, path[0], 0f);
        var rack = StreetLayout.Surface(RackColor, 0.1f);
        // A roof rack and a short post the sensor sits on.
        solids.Box(Name + " Roof Rack", new Vector3(0f, CarModel.RoofHeight + 0.03f, -0.25f), new Vector3(1.2f, 0.06f, 1.2f), rack, vehicle);
        solids.Cylinder(Name + " Mount Post", new Vector3(0f, CarModel.RoofHeight + 0.06f, 0f), 0.14f, MountHeight - CarModel.RoofHeight - 0.06f, rack, vehicle);
        StreetLayout.SetLayerRecursively(vehicle, StreetLayout.SensorVehicleLayer);

        var mount = scene.CreateObject(MountName, vehicle);
        mount.Transform.LocalPosition = new Vector3(0f, MountHeight, 0f);

        var follower = vehicle.AddComponent<PathFollower>();
        follower.waypoints = path;
        follower.speed = route.Speed;
        follower.startDistance = route.Start;
        return vehicle;
    }
}
