namespace Scanstage.Scenes.Street.Plan;

/// <summary>A parked car: where it stands, which way it faces (degrees) and its paint (an index into the palette).</summary>
public sealed record ParkedCarPlan(float X, float Z, float Yaw, int Paint);
