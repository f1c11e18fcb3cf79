using System.Numerics;

namespace Scanstage.Sensors;

/// <summary>A place for a sensor on a vehicle: the mount object's name and its position in the vehicle's frame.</summary>
public readonly record struct SensorMount(string Name, Vector3 Position);
