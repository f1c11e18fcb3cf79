using Scanstage.Engine.Runtime;

namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// Makes a street world's scenario from a seed, taking whatever a request fixes as given. Each
/// part draws from a stream of its own, derived from the seed, so fixing one part (the traffic,
/// say) leaves every other part as the seed had it. The classic seed gives the original block
/// wherever the request leaves that block's plan alone.
/// </summary>
public static partial class ScenarioGenerator
{
    public const int MaxBlocks = 6;
    public const int MaxTraffic = 200;
    public const int MaxPedestrians = 400;
    public const int MaxParkedCars = 400;
    public const float MaxSpeed = 60f;

    // The streams, one per part; their numbers never change, or seeds stop meaning what they did.
    private enum Part { Blocks = 1, BlockSize, Streets, Park, Buildings, Lamps, Signs, Trees, Parked, Vehicle, Traffic, Walks }

    /// <summary>The scenario of <paramref name="seed"/> with <paramref name="request"/>'s fields as given.</summary>
    /// <exception cref="ScenarioException">A given field does not fit the rest (its name is in the message).</exception>
    public static StreetScenario Generate(int seed, ScenarioRequest? request = null)
    {
        var r = request ?? new ScenarioRequest();
        if (r.Seed is int fixedSeed) seed = fixedSeed;
        bool classic = seed == StreetScenario.ClassicSeed && !r.FixesLayout;

        var (nx, nz) = r.Blocks ?? (classic ? (1, 1) : DrawBlocks(Stream(seed, Part.Blocks)));
        var (bw, bd) = r.BlockSize ?? (classic ? (Classic.BlockSize, Classic.BlockSize) : DrawBlockSize(Stream(seed, Part.BlockSize), nx, nz));
        var streets = Stream(seed, Part.Streets);
        var sx = r.StreetsX ?? (classic ? Classic.Streets() : DrawStreets(streets, nz));
        var sz = r.StreetsZ ?? (classic ? Classic.Streets() : DrawStreets(streets, nx));
        if (sx.Count != nz + 1) throw new ScenarioException("streetsX", $"needs {nz + 1} streets for {nz} rows of blocks, not {sx.Count}");
        if (sz.Count != nx + 1) throw new ScenarioException("streetsZ", $"needs {nx + 1} streets for {nx} columns of blocks, not {sz.Count}");
        var grid = new StreetGrid(nx, nz, bw, bd, sx, sz);

        ParkPlan? park = r.Park;
        if (park is null && r.HasPark != false)
            park = classic ? Classic.Park : DrawPark(Stream(seed, Part.Park), grid, r.HasPark == true);
        if (park is not null) CheckPark(grid, park);

        var buildings = r.Buildings ?? (classic ? Classic.Buildings() : DrawBuildings(Stream(seed, Part.Buildings), grid, park));
        CheckBuildings(grid, buildings);
        var lamps = r.Lamps ?? (classic ? Classic.Lamps() : DrawLamps(Stream(seed, Part.Lamps), grid));
        var signs = r.Signs ?? (classic ? Classic.Signs() : DrawSigns(Stream(seed, Part.Signs), grid));
        var trees = r.Trees ?? (classic ? Classic.Trees() : DrawTrees(Stream(seed, Part.Trees), grid, park));
        var parked = r.ParkedCars
            ?? (classic && r.ParkedCarCount is null ? Classic.ParkedCars() : DrawParked(Stream(seed, Part.Parked), grid, r.ParkedCarCount));
        CheckInside(grid, "lamps", lamps, l => (l.X, l.Z));
        CheckInside(grid, "signs", signs, s => (s.X, s.Z));
        CheckInside(grid, "trees", trees, t => (t.X, t.Z));
        CheckInside(grid, "parkedCars", parked, p => (p.X, p.Z));

        var vehicle = Vehicle(seed, r, grid, classic);
        var traffic = r.Traffic
            ?? (classic && r.TrafficCount is null ? Classic.Traffic(vehicle) : DrawTraffic(Stream(seed, Part.Traffic), grid, vehicle, r.TrafficCount));
        for (int i = 0; i < traffic.Count; i++)
            if (!grid.Allows(traffic[i])) throw new ScenarioException($"traffic[{i}]", "drives round blocks outside the grid or against a one-way street");
        var walks = r.Pedestrians
            ?? (classic && r.PedestrianCount is null ? Classic.Walks() : DrawWalks(Stream(seed, Part.Walks), grid, r.PedestrianCount));
        CheckInside(grid, "pedestrians", walks, w => (w.AX, w.AZ));
        CheckInside(grid, "pedestrians", walks, w => (w.BX, w.BZ));

        return new StreetScenario(seed, nx, nz, bw, bd, sx, sz, park, buildings, lamps, signs, trees, parked, traffic, walks, vehicle);
    }

    private static RoutePlan Vehicle(int seed, ScenarioRequest r, StreetGrid grid, bool classic)
    {
        var random = Stream(seed, Part.Vehicle);
        RoutePlan drawn = classic ? Classic.Vehicle : DrawRoute(random, grid, Classic.VehicleSpeed, 0);
        if (!classic) drawn = drawn with { Speed = Round(random.Range(6f, 12f), 0.1f) };
        bool fixesRoute = r.VehicleRoute is not null || r.VehicleClockwise is not null;
        var route = drawn;
        if (fixesRoute)
        {
            var (w, s, e, n) = r.VehicleRoute ?? (drawn.West, drawn.South, drawn.East, drawn.North);
            route = route with { West = w, South = s, East = e, North = n, Clockwise = r.VehicleClockwise ?? drawn.Clockwise };
            if (!grid.Allows(route)) throw new ScenarioException("vehicleRoute", "drives round blocks outside the grid or against a one-way street");
        }
        if (r.VehicleSpeed is float speed) route = route with { Speed = speed };
        if (r.VehicleStart is float start) route = route with { Start = start };
        else if (fixesRoute || !classic) route = route with { Start = Round(random.Range(0f, LoopLength(grid, route)), 0.5f) };
        return route;
    }

    /// <summary>A stream of draws for one part of one seed's world.</summary>
    private static RandomSource Stream(int seed, Part part)
    {
        // A 32-bit mix, so neighbouring seeds and parts start far apart.
        uint h = unchecked((uint)seed * 0x9E3779B1u ^ (uint)part * 0x85EBCA77u);
        h ^= h >> 16;
        h = unchecked(h * 0x7FEB352Du);
        h ^= h >> 15;
        h = unchecked(h * 0x846CA68Bu);
        h ^= h >> 16;
        return new RandomSource((int)(h & 0x7FFFFFFF));
    }

    private static float Round(float value, float step) => MathF.Round(value / step) * step;

    internal static float LoopLength(StreetGrid grid, RoutePlan route)
    {
        var loop = grid.Loop(route, 0f);
        float length = 0f;
        for (int i = 0; i < loop.Length; i++) length += System.Numerics.Vector3.Distance(loop[i], loop[(i + 1) % loop.Length]);
        return length;
    }
}
