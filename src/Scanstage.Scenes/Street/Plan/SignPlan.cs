namespace Scanstage.Scenes.Street.Plan;

/// <summary>A sign on a pole at (X, Z), its face turned Yaw degrees, red or blue.</summary>
public sealed record SignPlan(float X, float Z, float Yaw, bool Blue);
