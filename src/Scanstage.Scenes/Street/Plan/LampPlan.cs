namespace Scanstage.Scenes.Street.Plan;

/// <summary>A lamp pole standing at (X, Z); its arm reaches along (DX, DZ), a unit axis towards the road.</summary>
public sealed record LampPlan(float X, float Z, int DX, int DZ);
