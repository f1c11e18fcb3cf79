/*
 * Draws the fixed layout of a town (block counts and sizes, streets, park, buildings) from a
 * RandomSource, and checks park, buildings and point objects against a StreetGrid. DrawPark and
 * DrawBuildings both divide blocks through Lots, so a drawn park fills exactly one lot and the
 * building pass can leave that lot empty. The checks use BlockHolding to find the block around a
 * rectangle and throw a ScenarioException that names the failing field. Results depend on the
 * order of calls on the random source, so adding, removing or moving a draw changes what is drawn
 * after it.
 */
using Scanstage.Engine.Runtime;

namespace Scanstage.Scenes.Street.Plan;

public static partial class ScenarioGenerator
{
    /// <summary>How far buildings stand back from a block's kerbs, and apart from each other.</summary>
    private const float Setback = 8f;
    private const float LotGap = 8f;
    /// <summary>Blocks at least this long on a side hold two lots along it.</summary>
    private const float TwoLots = 56f;

    private static (int, int) DrawBlocks(RandomSource random) => (random.Range(1, 4), random.Range(1, 3));

    /// <summary>
    /// The upper limit shrinks with the number of blocks: one block may reach 90 m, two 85 m each,
    /// three about 56.7 m each. The x side is drawn before the z side.
    /// </summary>
    private static (float, float) DrawBlockSize(RandomSource random, int nx, int nz)
    {
        // More blocks, smaller ones: the whole town stays within about 200 m a side.
        float Side(int n) => Round(random.Range(40f, MathF.Min(90f, 170f / n)), 0.5f);
        return (Side(nx), Side(nz));
    }

    private static StreetPlan[] DrawStreets(RandomSource random, int blocks)
    {
        // Streets are the lines around and between blocks, so there is one more than there are
        // blocks; the first and last belong to the ring.
        var streets = new StreetPlan[blocks + 1];
        // 12 m is listed twice, so it comes up twice as often as 10 m or 13 m.
        float[] widths = { 10f, 12f, 12f, 13f };
        for (int k = 0; k <= blocks; k++)
        {
            float width = widths[random.Range(0, widths.Length)];
            bool outer = k == 0 || k == blocks;
            // The ring round the town parks on its outer side and runs both ways, so a drive round
            // everything is always there.
            int parking = width < 12f ? 0 : outer ? (k == 0 ? -1 : 1) : (random.Value < 0.5f ? -1 : 1);
            // Only a street between blocks can become one-way. The short-circuits also skip draws:
            // a ring street makes one call on the random source, an inner 12 m street three or
            // four.
            int oneWay = !outer && random.Value < 0.4f ? (random.Value < 0.5f ? -1 : 1) : 0;
            streets[k] = new StreetPlan(width, parking, oneWay);
        }
        return streets;
    }

    /// <summary>The lots of a block buildings or a park stand on, as (x0, x1, z0, z1).</summary>
    private static List<(float X0, float X1, float Z0, float Z1)> Lots(StreetGrid grid, int i, int j)
    {
        var (bx0, bx1) = grid.BlockX(i);
        var (bz0, bz1) = grid.BlockZ(j);
        var lots = new List<(float, float, float, float)>();
        int cols = bx1 - bx0 >= TwoLots ? 2 : 1, rows = bz1 - bz0 >= TwoLots ? 2 : 1;
        // What is left after both setbacks and the gap is shared equally. A 40 m side gives one
        // lot of 40 - 16 = 24 m; a 56 m side gives two of (56 - 16 - 8) / 2 = 16 m.
        float w = (bx1 - bx0 - 2f * Setback - (cols - 1) * LotGap) / cols;
        float d = (bz1 - bz0 - 2f * Setback - (rows - 1) * LotGap) / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float x0 = bx0 + Setback + c * (w + LotGap), z0 = bz0 + Setback + r * (d + LotGap);
                lots.Add((x0, x0 + w, z0, z0 + d));
            }
        return lots;
    }

    private static ParkPlan? DrawPark(RandomSource random, StreetGrid grid, bool wanted)
    {
        // Every value is drawn before the decision to return null, so a town without a park uses
        // the same calls here as one with it. When a park is wanted, the 60% chance is overruled.
        bool has = random.Value < 0.6f;
        int i = random.Range(0, grid.BlocksX), j = random.Range(0, grid.BlocksZ);
        var lots = Lots(grid, i, j);
        var (x0, x1, z0, z1) = lots[random.Range(0, lots.Count)];
        float slope = Round(random.Range(3f, 10f), 0.5f);
        if (!has && !wanted) return null;
        return new ParkPlan((x0 + x1) / 2f, (z0 + z1) / 2f, x1 - x0, z1 - z0, slope);
    }

    private static void CheckPark(StreetGrid grid, ParkPlan park)
    {
        // The negated comparisons also reject NaN, for which every ordered comparison is false. An
        // infinite width or depth passes here but fails the block test below.
        if (!float.IsFinite(park.X) || !float.IsFinite(park.Z) || !(park.Width >= 4f) || !(park.Depth >= 4f))
            throw new ScenarioException("park", "needs finite x and z and a width and depth of at least 4 m");
        if (!(park.Slope >= 0f && park.Slope <= 30f)) throw new ScenarioException("park.slope", "must be 0 to 30 degrees");
        if (BlockHolding(grid, park.X - park.Width / 2f, park.X + park.Width / 2f, park.Z - park.Depth / 2f, park.Z + park.Depth / 2f) < 0)
            throw new ScenarioException("park", "must lie inside one block");
    }

    private static BuildingPlan[] DrawBuildings(RandomSource random, StreetGrid grid, ParkPlan? park)
    {
        var list = new List<BuildingPlan>();
        for (int j = 0; j < grid.BlocksZ; j++)
            for (int i = 0; i < grid.BlocksX; i++)
                foreach (var (x0, x1, z0, z1) in Lots(grid, i, j))
                {
                    // The lot is recognised by the park's centre lying strictly inside it, which
                    // holds for a park from DrawPark because that is centred on its lot.
                    bool parkHere = park is not null && park.X > x0 && park.X < x1 && park.Z > z0 && park.Z < z1;
                    // All six values are drawn before the lot can be skipped, so an empty lot does
                    // not shift the draws of the lots after it.
                    float keep = random.Value, fw = random.Range(0.55f, 1f), fd = random.Range(0.55f, 1f);
                    float sx = random.Value, sz = random.Value, height = Round(random.Range(6f, 32f), 0.5f);
                    if (parkHere || keep > 0.85f) continue;
                    float w = Round((x1 - x0) * fw, 0.5f), d = Round((z1 - z0) * fd, 0.5f);
                    // The spare room in the lot is split by sx and sz: 0 puts the building at the
                    // low edge, 1 at the high edge. In a lot from 10 to 34 with w = 16 and sx =
                    // 0.5, the centre is 10 + 8 + 4 = 22.
                    list.Add(new BuildingPlan(x0 + w / 2f + sx * (x1 - x0 - w), z0 + d / 2f + sz * (z1 - z0 - d), w, d, height));
                }

        // Rows outside the ring road, 3 m behind the outer pavement, facing it.
        float reach = StreetLayout.KerbWidth + StreetLayout.PavementWidth;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float lo = (alongX ? grid.MinX : grid.MinZ) - reach, hi = (alongX ? grid.MaxX : grid.MaxZ) + reach;
            float edge = side switch { 0 => grid.MaxZ, 1 => grid.MinZ, 2 => grid.MaxX, _ => grid.MinX };
            float outward = side % 2 == 0 ? 1f : -1f;
            float at = lo + random.Range(0f, 6f);
            while (true)
            {
                // Sizes are drawn before the fit is tested, so the building that ends a row has
                // used its draws too. Each pass moves on by the width and a gap, which ends the
                // loop.
                float width = Round(random.Range(12f, 30f), 0.5f), depth = Round(random.Range(12f, 18f), 0.5f);
                float height = Round(random.Range(6f, 24f), 0.5f), gap = random.Range(4f, 12f);
                if (at + width > hi) break;
                float along = at + width / 2f, across = edge + outward * (reach + 3f + depth / 2f);
                // Width runs along the road and depth away from it, so the two swap places on the
                // east and west sides.
                list.Add(alongX ? new BuildingPlan(along, across, width, depth, height) : new BuildingPlan(across, along, depth, width, height));
                at += width + gap;
            }
        }
        return list.ToArray();
    }

    private static void CheckBuildings(StreetGrid grid, IReadOnlyList<BuildingPlan> buildings)
    {
        float reach = StreetLayout.KerbWidth + StreetLayout.PavementWidth;
        for (int k = 0; k < buildings.Count; k++)
        {
            var b = buildings[k];
            string field = $"buildings[{k}]";
            if (!float.IsFinite(b.X) || !float.IsFinite(b.Z)) throw new ScenarioException(field, "needs finite x and z");
            if (!(b.Width >= 1f && b.Width <= 300f && b.Depth >= 1f && b.Depth <= 300f))
                throw new ScenarioException(field, "needs a width and depth from 1 to 300 m");
            if (!(b.Height >= 1f && b.Height <= 500f)) throw new ScenarioException(field + ".height", "must be 1 to 500 m");
            float x0 = b.X - b.Width / 2f, x1 = b.X + b.Width / 2f, z0 = b.Z - b.Depth / 2f, z1 = b.Z + b.Depth / 2f;
            // Being clear of the pavement on one side is enough, since the rectangle then cannot
            // overlap the ring at all. Touching the pavement's outer edge counts as clear.
            bool outside = x1 <= grid.MinX - reach || x0 >= grid.MaxX + reach || z1 <= grid.MinZ - reach || z0 >= grid.MaxZ + reach;
            if (!outside && BlockHolding(grid, x0, x1, z0, z1) < 0)
                throw new ScenarioException(field, "stands in a street or on the outer pavement; it must lie inside one block or beyond the pavement");
            if (MathF.Max(MathF.Abs(x0), MathF.Abs(x1)) > grid.GroundHalf || MathF.Max(MathF.Abs(z0), MathF.Abs(z1)) > grid.GroundHalf)
                throw new ScenarioException(field, $"reaches past the ground, {grid.GroundHalf} m from the centre");
        }
    }

    /// <summary>The block a rectangle lies wholly inside (its index i + j·BlocksX), or -1.</summary>
    internal static int BlockHolding(StreetGrid grid, float x0, float x1, float z0, float z1)
    {
        for (int j = 0; j < grid.BlocksZ; j++)
            for (int i = 0; i < grid.BlocksX; i++)
            {
                var (bx0, bx1) = grid.BlockX(i);
                var (bz0, bz1) = grid.BlockZ(j);
                // Edges count as inside, so a rectangle may touch the kerb line. One that spans
                // two blocks fits neither and gives -1, as does one with a NaN edge.
                if (x0 >= bx0 && x1 <= bx1 && z0 >= bz0 && z1 <= bz1) return i + j * grid.BlocksX;
            }
        return -1;
    }

    /// <summary>
    /// Tests only the point that the delegate returns, not the item's size, against a square of
    /// ground whose edge is included.
    /// </summary>
    private static void CheckInside<T>(StreetGrid grid, string field, IReadOnlyList<T> items, Func<T, (float X, float Z)> at)
    {
        for (int k = 0; k < items.Count; k++)
        {
            var (x, z) = at(items[k]);
            if (!float.IsFinite(x) || !float.IsFinite(z) || MathF.Abs(x) > grid.GroundHalf || MathF.Abs(z) > grid.GroundHalf)
                throw new ScenarioException($"{field}[{k}]", $"must stand on the ground, within {grid.GroundHalf} m of the centre");
        }
    }
}
