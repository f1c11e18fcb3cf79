namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// What a scenario file fixes; every field left null comes from the seed. Counts
/// (<see cref="TrafficCount"/> and the like) fix how many and leave where to the seed; a list fixes
/// each one.
/// </summary>
public sealed class ScenarioRequest
{
    public int? Seed { get; set; }
    public (int X, int Z)? Blocks { get; set; }
    public (float Width, float Depth)? BlockSize { get; set; }
    public IReadOnlyList<StreetPlan>? StreetsX { get; set; }
    public IReadOnlyList<StreetPlan>? StreetsZ { get; set; }
    /// <summary>False: no park; true: a park where the seed puts it. <see cref="Park"/> places one exactly.</summary>
    public bool? HasPark { get; set; }
    public ParkPlan? Park { get; set; }
    public IReadOnlyList<BuildingPlan>? Buildings { get; set; }
    public IReadOnlyList<LampPlan>? Lamps { get; set; }
    public IReadOnlyList<SignPlan>? Signs { get; set; }
    public IReadOnlyList<TreePlan>? Trees { get; set; }
    public IReadOnlyList<ParkedCarPlan>? ParkedCars { get; set; }
    public int? ParkedCarCount { get; set; }
    public IReadOnlyList<RoutePlan>? Traffic { get; set; }
    public int? TrafficCount { get; set; }
    public IReadOnlyList<WalkPlan>? Pedestrians { get; set; }
    public int? PedestrianCount { get; set; }
    /// <summary>West, south, east, north: the blocks the vehicle drives round.</summary>
    public (int West, int South, int East, int North)? VehicleRoute { get; set; }
    public bool? VehicleClockwise { get; set; }
    public float? VehicleSpeed { get; set; }
    public float? VehicleStart { get; set; }

    /// <summary>Whether anything that decides the streets' plan is fixed.</summary>
    internal bool FixesLayout => Blocks is not null || BlockSize is not null || StreetsX is not null || StreetsZ is not null
        || HasPark is not null || Park is not null;
}
