namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// A closed drive round the blocks from (West, South) to (East, North), grid indices inclusive:
/// anticlockwise seen from above keeps to the outer lanes, clockwise to the inner ones; Start is
/// the distance along the loop where it begins.
/// </summary>
public sealed record RoutePlan(int West, int South, int East, int North, bool Clockwise, float Speed, float Start, int Paint);
