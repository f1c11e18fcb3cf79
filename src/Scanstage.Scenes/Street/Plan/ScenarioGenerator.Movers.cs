/*
 * Draws everything that moves: drives round the blocks, the other cars' places on them, and
 * pedestrians' stretches of pavement. DrawTraffic asks DrawRoute for each car's route, then uses
 * PointAt to turn distances along the loop into positions and keep the starts apart. DrawWalks is
 * separate and takes its lines from the grid's blocks or from RingSide. Both accept an optional
 * count and draw one when it is null.
 */
using System.Numerics;
using Scanstage.Engine.Runtime;

namespace Scanstage.Scenes.Street.Plan;

public static partial class ScenarioGenerator
{
    /// <summary>A drive round some blocks that keeps every one-way street's direction, else round the whole grid.</summary>
    private static RoutePlan DrawRoute(RandomSource random, StreetGrid grid, float speed, int paint)
    {
        // Each attempt draws the full set of values even when the whole grid is chosen, so every
        // failed attempt uses the same calls.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            bool clockwise = random.Value < 0.5f;
            bool whole = random.Value < 0.35f;
            int w = random.Range(0, grid.BlocksX), s = random.Range(0, grid.BlocksZ);
            // The far block is drawn from the near one upward, so the rectangle is never reversed
            // and may be a single block: with three blocks and w = 1, e is 1 or 2.
            int e = random.Range(w, grid.BlocksX), n = random.Range(s, grid.BlocksZ);
            var route = whole
                ? new RoutePlan(0, 0, grid.BlocksX - 1, grid.BlocksZ - 1, clockwise, speed, 0f, paint)
                : new RoutePlan(w, s, e, n, clockwise, speed, 0f, paint);
            if (grid.Allows(route)) return route;
        }
        // After 40 refusals the outer ring is tried in both directions. DrawStreets leaves the
        // ring two-way, but streets from elsewhere may not, hence the exception below.
        foreach (bool clockwise in new[] { false, true })
        {
            var ring = new RoutePlan(0, 0, grid.BlocksX - 1, grid.BlocksZ - 1, clockwise, speed, 0f, paint);
            if (grid.Allows(ring)) return ring;
        }
        throw new ScenarioException("streetsX", "the one-way streets leave no drive round the blocks");
    }

    private static RoutePlan[] DrawTraffic(RandomSource random, StreetGrid grid, RoutePlan vehicle, int? count)
    {
        int n = count ?? random.Range(3, 13);
        // The sensor vehicle's start goes in first, so the other cars keep clear of it as well as
        // of each other.
        var starts = new List<Vector3> { PointAt(grid.Loop(vehicle, 0f), vehicle.Start) };
        var list = new RoutePlan[n];
        for (int k = 0; k < n; k++)
        {
            // At the vehicle's speed, as the original block's cars were: cars that share a lane
            // then keep their gaps instead of driving through each other or the sensor vehicle.
            var route = DrawRoute(random, grid, vehicle.Speed, random.Range(0, CarPaints));
            var loop = grid.Loop(route, 0f);
            float length = LoopLength(grid, route), start = 0f;
            // Nobody starts on top of someone else: a few tries for a clear place, then the last.
            for (int attempt = 0; attempt < 20; attempt++)
            {
                start = Round(random.Range(0f, length), 0.5f);
                var p = PointAt(loop, start);
                bool clear = true;
                // The distance is a straight line between positions, not along the road, so it
                // also separates cars on different routes.
                foreach (var q in starts) clear &= Vector3.Distance(p, q) >= 10f;
                if (clear) break;
            }
            starts.Add(PointAt(loop, start));
            list[k] = route with { Start = start };
        }
        return list;
    }

    private static WalkPlan[] DrawWalks(RandomSource random, StreetGrid grid, int? count)
    {
        int n = count ?? random.Range(4, 17);
        int blocks = grid.BlocksX * grid.BlocksZ;
        var list = new WalkPlan[n];
        for (int k = 0; k < n; k++)
        {
            // The first 4 * blocks numbers are block pavements, the last four the ring's sides. In
            // a 3 by 2 grid, way 17 is side 1 of block 4, which is i = 1, j = 1; 24 to 27 are the
            // ring.
            int way = random.Range(0, 4 * blocks + 4);
            int side = way % 4;
            bool alongX = side < 2;
            float lo, hi, across;
            if (way < 4 * blocks)
            {
                // Along one of a block's pavements, two metres in from its kerb.
                var (x0, x1) = grid.BlockX(way / 4 % grid.BlocksX);
                var (z0, z1) = grid.BlockZ(way / 4 / grid.BlocksX);
                (lo, hi) = alongX ? (x0 + 4f, x1 - 4f) : (z0 + 4f, z1 - 4f);
                across = side switch { 0 => z1 - WalkLine, 1 => z0 + WalkLine, 2 => x1 - WalkLine, _ => x0 + WalkLine };
            }
            else
            {
                var (ax, edge, outward, l, h) = RingSide(grid, side);
                (lo, hi) = (l + 4f, h - 4f);
                across = edge + outward * (StreetLayout.KerbWidth + WalkLine);
                alongX = ax;
            }
            // Stopping 10 m short of the end leaves room for the shortest walk. On a block from 0
            // to 40, lo is 4 and hi is 36, so a is at most 26.
            float a = random.Range(lo, hi - 10f);
            float length = random.Range(10f, MathF.Min(50f, hi - a));
            float b = a + length;
            // Swapping the ends reverses the first direction without moving the stretch.
            if (random.Value < 0.5f) (a, b) = (b, a);
            float speed = Round(1.4f * random.Range(0.8f, 1.2f), 0.01f), start = Round(random.Range(0f, length), 0.5f);
            var (ax0, az0) = At(alongX, a, across);
            var (bx0, bz0) = At(alongX, b, across);
            list[k] = new WalkPlan(ax0, az0, bx0, bz0, speed, start);
        }
        return list;
    }

    /// <summary>The point <paramref name="distance"/> metres round a closed polyline.</summary>
    internal static Vector3 PointAt(Vector3[] loop, float distance)
    {
        float total = 0f;
        for (int i = 0; i < loop.Length; i++) total += Vector3.Distance(loop[i], loop[(i + 1) % loop.Length]);
        // Catches an empty loop and one whose points coincide, before the remainder below would
        // divide by zero.
        if (total <= 0f) return loop.Length > 0 ? loop[0] : Vector3.Zero;
        float d = distance % total;
        // The remainder keeps the sign of the distance, so -30 on a 100 m loop becomes 70.
        if (d < 0f) d += total;
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            float segment = Vector3.Distance(a, b);
            if (d <= segment) return segment > 0f ? Vector3.Lerp(a, b, d / segment) : a;
            d -= segment;
        }
        // Reached when rounding leaves a little distance after the last segment; the loop closes
        // here, so its first point is the right end.
        return loop[0];
    }
}
