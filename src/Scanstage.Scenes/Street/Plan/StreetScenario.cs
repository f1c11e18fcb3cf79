namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// Every choice that makes one street world, as plain data: the grid of blocks and the streets
/// between them (<see cref="StreetsX"/> run along X, numbered south to north; <see cref="StreetsZ"/>
/// along Z, west to east), the park, and every building, lamp, sign, tree and car, the walks, and
/// the sensor vehicle's drive. The builders build from this and nothing else, so a world is
/// whatever its scenario says: the same scenario, the same world.
/// </summary>
public sealed record StreetScenario(
    int Seed,
    int BlocksX,
    int BlocksZ,
    float BlockWidth,
    float BlockDepth,
    IReadOnlyList<StreetPlan> StreetsX,
    IReadOnlyList<StreetPlan> StreetsZ,
    ParkPlan? Park,
    IReadOnlyList<BuildingPlan> Buildings,
    IReadOnlyList<LampPlan> Lamps,
    IReadOnlyList<SignPlan> Signs,
    IReadOnlyList<TreePlan> Trees,
    IReadOnlyList<ParkedCarPlan> ParkedCars,
    IReadOnlyList<RoutePlan> Traffic,
    IReadOnlyList<WalkPlan> Pedestrians,
    RoutePlan Vehicle)
{
    /// <summary>The seed whose world is the original block: one ring road, three buildings in it and a park.</summary>
    public const int ClassicSeed = 1;

    /// <summary>The grid this scenario's streets and blocks make.</summary>
    public StreetGrid Grid() => new(BlocksX, BlocksZ, BlockWidth, BlockDepth, StreetsX, StreetsZ);
}
