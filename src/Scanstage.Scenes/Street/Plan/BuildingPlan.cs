namespace Scanstage.Scenes.Street.Plan;

/// <summary>A building: centre of its footprint, its size along X and Z, its height.</summary>
public sealed record BuildingPlan(float X, float Z, float Width, float Depth, float Height);
