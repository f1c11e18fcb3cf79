namespace Scanstage.Scenes.Street.Plan;

/// <summary>The park: a grass slope centred on (X, Z), Width by Depth, rising northward by Slope degrees.</summary>
public sealed record ParkPlan(float X, float Z, float Width, float Depth, float Slope);
