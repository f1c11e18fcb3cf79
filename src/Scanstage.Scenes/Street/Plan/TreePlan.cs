namespace Scanstage.Scenes.Street.Plan;

/// <summary>A tree standing at (X, Z) on whatever ground is there (pavement or the park).</summary>
public sealed record TreePlan(float X, float Z);
