using System.Numerics;

namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// Where a grid of blocks and streets lies, centred on the origin: each street's edges, each
/// block's, its lanes and parking line, and the loop a drive round some blocks follows.
/// </summary>
public sealed class StreetGrid
{
    /// <summary>Lane centres from the street's edge on the side away from its parking, in metres.</summary>
    public const float NearLane = 3f;
    public const float FarLane = 7f;
    /// <summary>The parking line's distance from the kerb it is on.</summary>
    public const float ParkingInset = 1.4f;

    private readonly float[] xEdges; // west edge of each street along Z, then of each block, in order
    private readonly float[] zEdges;

    public StreetGrid(int blocksX, int blocksZ, float blockWidth, float blockDepth, IReadOnlyList<StreetPlan> streetsX, IReadOnlyList<StreetPlan> streetsZ)
    {
        BlocksX = blocksX;
        BlocksZ = blocksZ;
        StreetsX = streetsX;
        StreetsZ = streetsZ;
        xEdges = Edges(blocksX, blockWidth, streetsZ);
        zEdges = Edges(blocksZ, blockDepth, streetsX);
        // Room round the outer pavements for a row of buildings.
        GroundHalf = MathF.Max(MaxX, MaxZ) + 29f;
    }

    public int BlocksX { get; }
    public int BlocksZ { get; }
    public IReadOnlyList<StreetPlan> StreetsX { get; }
    public IReadOnlyList<StreetPlan> StreetsZ { get; }
    public float MinX => xEdges[0];
    public float MaxX => xEdges[^1];
    public float MinZ => zEdges[0];
    public float MaxZ => zEdges[^1];
    /// <summary>Half the side of the square of ground the world stands on.</summary>
    public float GroundHalf { get; }

    /// <summary>The X range of street <paramref name="k"/> of those running along Z (0: the westmost).</summary>
    public (float Lo, float Hi) StreetAlongZ(int k) => (xEdges[2 * k], xEdges[2 * k + 1]);
    /// <summary>The Z range of street <paramref name="k"/> of those running along X (0: the southmost).</summary>
    public (float Lo, float Hi) StreetAlongX(int k) => (zEdges[2 * k], zEdges[2 * k + 1]);
    public (float Lo, float Hi) BlockX(int i) => (xEdges[2 * i + 1], xEdges[2 * i + 2]);
    public (float Lo, float Hi) BlockZ(int j) => (zEdges[2 * j + 1], zEdges[2 * j + 2]);

    /// <summary>The two lane centres of a street between <paramref name="lo"/> and <paramref name="hi"/>, lower first.</summary>
    public static (float Low, float High) Lanes(StreetPlan street, float lo, float hi)
    {
        if (street.Parking > 0) return (lo + NearLane, lo + FarLane);
        if (street.Parking < 0) return (hi - FarLane, hi - NearLane);
        float mid = (lo + hi) / 2f;
        return (mid - (FarLane - NearLane) / 2f, mid + (FarLane - NearLane) / 2f);
    }

    /// <summary>Where parked cars stand across a street with parking.</summary>
    public static float ParkingLine(StreetPlan street, float lo, float hi) =>
        street.Parking > 0 ? hi - ParkingInset : lo + ParkingInset;

    /// <summary>Whether a drive round the blocks keeps every one-way street's direction and stays in the grid.</summary>
    public bool Allows(RoutePlan route)
    {
        if (route.West < 0 || route.South < 0 || route.East >= BlocksX || route.North >= BlocksZ) return false;
        if (route.West > route.East || route.South > route.North) return false;
        // Anticlockwise from above: eastward on the south side, northward on the east, and so on.
        int turn = route.Clockwise ? -1 : 1;
        return Keeps(StreetsX[route.South], turn) && Keeps(StreetsX[route.North + 1], -turn)
            && Keeps(StreetsZ[route.East + 1], turn) && Keeps(StreetsZ[route.West], -turn);
    }

    private static bool Keeps(StreetPlan street, int direction) => street.OneWay == 0 || street.OneWay == direction;

    /// <summary>The lane loop of a drive, corners rounded, at height <paramref name="y"/>; starts at its north-east corner.</summary>
    public Vector3[] Loop(RoutePlan route, float y)
    {
        var (w, e) = (StreetAlongZ(route.West), StreetAlongZ(route.East + 1));
        var (s, n) = (StreetAlongX(route.South), StreetAlongX(route.North + 1));
        var west = Lanes(StreetsZ[route.West], w.Lo, w.Hi);
        var east = Lanes(StreetsZ[route.East + 1], e.Lo, e.Hi);
        var south = Lanes(StreetsX[route.South], s.Lo, s.Hi);
        var north = Lanes(StreetsX[route.North + 1], n.Lo, n.Hi);
        // Driving on the right: round anticlockwise that is each street's outer lane.
        return route.Clockwise
            ? StreetLayout.Loop(west.High, east.Low, south.High, north.Low, y, clockwise: true)
            : StreetLayout.Loop(west.Low, east.High, south.Low, north.High, y);
    }

    private static float[] Edges(int blocks, float blockSize, IReadOnlyList<StreetPlan> streets)
    {
        float total = blocks * blockSize;
        for (int k = 0; k <= blocks; k++) total += streets[k].Width;
        var edges = new float[2 * blocks + 2];
        float at = -total / 2f;
        for (int k = 0; k <= blocks; k++)
        {
            edges[2 * k] = at;
            at += streets[k].Width;
            edges[2 * k + 1] = at;
            if (k < blocks) at += blockSize;
        }
        return edges;
    }
}
