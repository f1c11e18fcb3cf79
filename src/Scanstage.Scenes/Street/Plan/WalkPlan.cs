namespace Scanstage.Scenes.Street.Plan;

/// <summary>Someone walking back and forth between (AX, AZ) and (BX, BZ), starting Start metres along.</summary>
public sealed record WalkPlan(float AX, float AZ, float BX, float BZ, float Speed, float Start);
