using Scanstage.Engine.Mathematics;

namespace Scanstage.Semantics;

/// <summary>
/// The fixed class table. Ids are stable: they go into recordings. Where a class has a
/// SemanticKITTI counterpart its id is that data set's raw label id, so a model trained there
/// reads these labels without a mapping; the others (curb) take ids that data set leaves unused.
/// </summary>
public static class SemanticClasses
{
    public const ushort UnlabelledId = 0;
    public const ushort CarId = 10;
    public const ushort PersonId = 30;
    public const ushort RoadId = 40;
    public const ushort ParkingId = 44;
    public const ushort CurbId = 46;
    public const ushort SidewalkId = 48;
    public const ushort OtherGroundId = 49;
    public const ushort BuildingId = 50;
    public const ushort FenceId = 51;
    public const ushort OtherStructureId = 52;
    public const ushort LaneMarkingId = 60;
    public const ushort VegetationId = 70;
    public const ushort TrunkId = 71;
    public const ushort TerrainId = 72;
    public const ushort PoleId = 80;
    public const ushort TrafficSignId = 81;
    public const ushort OtherObjectId = 99;

    /// <summary>Every class, ordered by id.</summary>
    public static IReadOnlyList<SemanticClass> All { get; } =
    [
        new(UnlabelledId, "unlabelled", new Color(0f, 0f, 0f, 1f), true),
        new(CarId, "car", new Color(0.39f, 0.59f, 0.96f, 1f), true),
        new(PersonId, "person", new Color(1f, 0.12f, 0.12f, 1f), true),
        new(RoadId, "road", new Color(1f, 0f, 1f, 1f), true),
        new(ParkingId, "parking", new Color(1f, 0.59f, 1f, 1f), true),
        new(CurbId, "curb", new Color(0.9f, 0.9f, 0.55f, 1f), false),
        new(SidewalkId, "sidewalk", new Color(0.29f, 0f, 0.29f, 1f), true),
        new(OtherGroundId, "other-ground", new Color(0.69f, 0f, 0.29f, 1f), true),
        new(BuildingId, "building", new Color(1f, 0.78f, 0f, 1f), true),
        new(FenceId, "fence", new Color(1f, 0.47f, 0.2f, 1f), true),
        new(OtherStructureId, "other-structure", new Color(1f, 0.59f, 0f, 1f), true),
        new(LaneMarkingId, "lane-marking", new Color(0.59f, 1f, 0.67f, 1f), true),
        new(VegetationId, "vegetation", new Color(0f, 0.69f, 0f, 1f), true),
        new(TrunkId, "trunk", new Color(0.53f, 0.24f, 0f, 1f), true),
        new(TerrainId, "terrain", new Color(0.59f, 0.94f, 0.31f, 1f), true),
        new(PoleId, "pole", new Color(1f, 0.94f, 0.59f, 1f), true),
        new(TrafficSignId, "traffic-sign", new Color(1f, 0f, 0f, 1f), true),
        new(OtherObjectId, "other-object", new Color(0.5f, 0.5f, 0.5f, 1f), true),
    ];

    private static readonly Dictionary<ushort, SemanticClass> byId = All.ToDictionary(c => c.Id);
    private static readonly Dictionary<string, SemanticClass> byName =
        All.ToDictionary(c => c.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The class of an id; an id outside the table reads as unlabelled.</summary>
    public static SemanticClass Get(ushort id) => byId.TryGetValue(id, out var c) ? c : byId[UnlabelledId];

    /// <summary>The class of a name (case-insensitive; "_" and " " read as "-"), or false.</summary>
    public static bool TryFind(string? name, out SemanticClass found)
    {
        found = default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var key = name.Trim().Replace('_', '-').Replace(' ', '-');
        if (key.Equals("unlabeled", StringComparison.OrdinalIgnoreCase)) key = "unlabelled";
        if (key.Equals("kerb", StringComparison.OrdinalIgnoreCase)) key = "curb";
        return byName.TryGetValue(key, out found);
    }

    /// <summary>Whether the id names a class of the table.</summary>
    public static bool IsKnown(ushort id) => byId.ContainsKey(id);
}
