namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// One street of the grid: its width kerb to kerb, the side its parking strip is on (+1 the higher
/// coordinate, -1 the lower, 0 none) and, for a one-way street, the way it runs along its axis
/// (+1 or -1; 0 two-way).
/// </summary>
public sealed record StreetPlan(float Width, int Parking, int OneWay);
