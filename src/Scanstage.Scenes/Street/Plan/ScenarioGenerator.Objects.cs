/*
 * Places the things that stand along the streets: lamps, signs, trees and parked cars. RingSide
 * describes each side of the ring in along and across terms and At turns such a pair into x and z,
 * so one loop serves all four sides; the walkers use both helpers too. InnerStreets does the same
 * for streets between blocks through a callback. Parked cars differ in that all places are listed
 * first and then chosen from, so that a requested count can be met exactly.
 */
using Scanstage.Engine.Runtime;

namespace Scanstage.Scenes.Street.Plan;

public static partial class ScenarioGenerator
{
    /// <summary>Lines across the outer pavement, from the ring road's outer edge: lamps, signs, walkers, trees.</summary>
    private const float LampLine = 0.6f;
    /// <summary>
    /// Added to KerbWidth where it is used, so it counts from the far side of the kerb rather than
    /// from the road's edge.
    /// </summary>
    private const float SignLine = 1.5f;
    /// <summary>
    /// Serves both kinds of pavement in DrawWalks: outward from the ring's kerb, and inward from a
    /// block's edge.
    /// </summary>
    private const float WalkLine = 2f;
    private const float TreeLine = 3f;
    /// <summary>Inside a block, from its edge: lamps, walkers, trees (buildings stand further back).</summary>
    private const float BlockLampLine = 0.6f;
    /// <summary>
    /// Less than the 8 m Setback, which leaves 4.7 m between these trees and the nearest lot.
    /// </summary>
    private const float BlockTreeLine = 3.3f;

    /// <summary>
    /// One side of the ring road seen from outside: 0 north, 1 south, 2 east, 3 west; its road edge
    /// on the outer side, the way outward, and its length.
    /// </summary>
    private static (bool AlongX, float Edge, float Outward, float Lo, float Hi) RingSide(StreetGrid grid, int side)
    {
        bool alongX = side < 2;
        float edge = side switch { 0 => grid.MaxZ, 1 => grid.MinZ, 2 => grid.MaxX, _ => grid.MinX };
        // Even sides point toward positive coordinates and odd ones toward negative. Code that
        // indexes by side, such as the sign yaws, relies on this numbering.
        return (alongX, edge, side % 2 == 0 ? 1f : -1f, alongX ? grid.MinX : grid.MinZ, alongX ? grid.MaxX : grid.MaxZ);
    }

    /// <summary>
    /// Swaps the pair for streets that run along z, so callers can work in street terms and convert
    /// last.
    /// </summary>
    private static (float X, float Z) At(bool alongX, float along, float across) => alongX ? (along, across) : (across, along);

    private static LampPlan[] DrawLamps(RandomSource random, StreetGrid grid)
    {
        var list = new List<LampPlan>();
        // One spacing is drawn for the whole town and shared by the ring and the inner streets.
        float spacing = random.Range(16f, 26f);
        float line = StreetLayout.KerbWidth + LampLine;
        for (int side = 0; side < 4; side++)
        {
            var (alongX, edge, outward, lo, hi) = RingSide(grid, side);
            int inward = -(int)outward;
            // Both ends stay 16 m clear of the ring's outer corners; a side shorter than 32 m gets
            // no lamps.
            for (float along = lo + 16f; along <= hi - 16f; along += spacing)
            {
                var (x, z) = At(alongX, along, edge + outward * line);
                list.Add(alongX ? new LampPlan(x, z, 0, inward) : new LampPlan(x, z, inward, 0));
            }
        }
        // Streets between blocks: a row on one side, standing on the blocks' edge.
        InnerStreets(grid, (alongX, lo, hi, blocks) =>
        {
            // One draw decides both whether and where: below 0.3 no lamps, from 0.3 to 0.65 the
            // high side, above that the low side.
            float pick = random.Value;
            if (pick < 0.3f) return;
            bool highSide = pick < 0.65f;
            float across = highSide ? hi + BlockLampLine : lo - BlockLampLine;
            int toward = highSide ? -1 : 1;
            // The row starts afresh in each block, 6 m from its corners, so no lamp stands in a
            // crossing.
            foreach (var (b0, b1) in blocks)
                for (float along = b0 + 6f; along <= b1 - 6f; along += spacing)
                {
                    var (x, z) = At(alongX, along, across);
                    list.Add(alongX ? new LampPlan(x, z, 0, toward) : new LampPlan(x, z, toward, 0));
                }
        });
        return list.ToArray();
    }

    /// <summary>Calls <paramref name="each"/> for every street between blocks: its axis, its edges across, the blocks' spans along it.</summary>
    private static void InnerStreets(StreetGrid grid, Action<bool, float, float, List<(float, float)>> each)
    {
        // The spans are built once and the same lists are handed to every call, so a callback must
        // only read them.
        var alongXBlocks = new List<(float, float)>();
        for (int i = 0; i < grid.BlocksX; i++) alongXBlocks.Add(grid.BlockX(i));
        var alongZBlocks = new List<(float, float)>();
        for (int j = 0; j < grid.BlocksZ; j++) alongZBlocks.Add(grid.BlockZ(j));
        // Counting from 1 to below the block count leaves out the ring streets. A 3 by 2 grid
        // gives one call for a street along x, then two along z; a callback that draws random
        // values depends on that order.
        for (int k = 1; k < grid.BlocksZ; k++)
        {
            var (lo, hi) = grid.StreetAlongX(k);
            each(true, lo, hi, alongXBlocks);
        }
        for (int k = 1; k < grid.BlocksX; k++)
        {
            var (lo, hi) = grid.StreetAlongZ(k);
            each(false, lo, hi, alongZBlocks);
        }
    }

    private static SignPlan[] DrawSigns(RandomSource random, StreetGrid grid)
    {
        var list = new List<SignPlan>();
        const float inset = 0.8f;
        for (int j = 0; j < grid.BlocksZ; j++)
            for (int i = 0; i < grid.BlocksX; i++)
            {
                var (x0, x1) = grid.BlockX(i);
                var (z0, z1) = grid.BlockZ(j);
                // Corners in turn NE, NW, SW, SE, each facing out over its crossing.
                if (random.Value < 0.5f) list.Add(new SignPlan(x1 - inset, z1 - inset, 225f, false));
                // Each corner has its own even chance, so a block can have anything from no signs
                // to four.
                if (random.Value < 0.5f) list.Add(new SignPlan(x0 + inset, z1 - inset, 135f, false));
                if (random.Value < 0.5f) list.Add(new SignPlan(x0 + inset, z0 + inset, 45f, false));
                if (random.Value < 0.5f) list.Add(new SignPlan(x1 - inset, z0 + inset, 315f, false));
            }
        // Indexed by ring side: north, south, east, west, each turned back toward the road.
        float[] yaws = { 180f, 0f, 270f, 90f };
        for (int side = 0; side < 4; side++)
        {
            var (alongX, edge, outward, lo, hi) = RingSide(grid, side);
            // Both values are drawn before the side may be skipped, so a side without a sign uses
            // as many calls as one with it.
            float keep = random.Value, along = random.Range(lo + 20f, hi - 20f);
            if (keep > 0.6f) continue;
            var (x, z) = At(alongX, along, edge + outward * (StreetLayout.KerbWidth + SignLine));
            list.Add(new SignPlan(x, z, yaws[side], true));
        }
        return list.ToArray();
    }

    private static TreePlan[] DrawTrees(RandomSource random, StreetGrid grid, ParkPlan? park)
    {
        var list = new List<TreePlan>();
        if (park is not null)
        {
            // One tree for each full 10 m by 12 m, but at least one in a small park. A 24 m square
            // gives two columns and two rows.
            int cols = Math.Max(1, (int)(park.Width / 10f)), rows = Math.Max(1, (int)(park.Depth / 12f));
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    // The middle of the tree's cell, moved by up to 1.5 m. Even in a park 4 m
                    // wide, the least CheckPark allows, the middle is 2 m from the edge, so the
                    // tree stays inside.
                    float x = park.X - park.Width / 2f + (c + 0.5f) * park.Width / cols + random.Range(-1.5f, 1.5f);
                    float z = park.Z - park.Depth / 2f + (r + 0.5f) * park.Depth / rows + random.Range(-1.5f, 1.5f);
                    list.Add(new TreePlan(x, z));
                }
        }
        // Used for both the ring and the block kerbs; unlike the lamps, each spot is then kept or
        // dropped by its own draw.
        float spacing = random.Range(12f, 24f);
        for (int side = 0; side < 4; side++)
        {
            var (alongX, edge, outward, lo, hi) = RingSide(grid, side);
            for (float along = lo + 10f; along <= hi - 10f; along += spacing)
            {
                if (random.Value > 0.7f) continue;
                var (x, z) = At(alongX, along, edge + outward * (StreetLayout.KerbWidth + TreeLine));
                list.Add(new TreePlan(x, z));
            }
        }
        // Along the blocks' kerbs, well in front of the buildings.
        for (int j = 0; j < grid.BlocksZ; j++)
            for (int i = 0; i < grid.BlocksX; i++)
            {
                var (x0, x1) = grid.BlockX(i);
                var (z0, z1) = grid.BlockZ(j);
                // Each step makes two separate draws, one for each of the two opposite kerbs, so
                // their trees do not come in pairs.
                for (float x = x0 + 6f; x <= x1 - 6f; x += spacing)
                {
                    if (random.Value < 0.35f) list.Add(new TreePlan(x, z1 - BlockTreeLine));
                    if (random.Value < 0.35f) list.Add(new TreePlan(x, z0 + BlockTreeLine));
                }
                for (float z = z0 + 6f; z <= z1 - 6f; z += spacing)
                {
                    if (random.Value < 0.35f) list.Add(new TreePlan(x1 - BlockTreeLine, z));
                    if (random.Value < 0.35f) list.Add(new TreePlan(x0 + BlockTreeLine, z));
                }
            }
        return list.ToArray();
    }

    private static ParkedCarPlan[] DrawParked(RandomSource random, StreetGrid grid, int? count)
    {
        // Holds every parking place in street order; the paint of 0 is a filler until a place is
        // taken.
        var slots = new List<ParkedCarPlan>();
        void Street(StreetPlan street, bool alongX, float lo, float hi, int blocks)
        {
            if (street.Parking == 0) return;
            float line = StreetGrid.ParkingLine(street, lo, hi);
            // Facing the way the lane beside them runs.
            float yaw = alongX ? (street.Parking > 0 ? 270f : 90f) : (street.Parking > 0 ? 0f : 180f);
            for (int b = 0; b < blocks; b++)
            {
                var (s0, s1) = alongX ? grid.BlockX(b) : grid.BlockZ(b);
                // Places are 6.5 m apart and stay 6 m from the block's corners, which keeps
                // crossings free. A 40 m block has five: at 6, 12.5, 19, 25.5 and 32 m.
                for (float along = s0 + 6f; along <= s1 - 6f; along += 6.5f)
                {
                    var (x, z) = At(alongX, along, line);
                    slots.Add(new ParkedCarPlan(x, z, yaw, 0));
                }
            }
        }
        // Runs through the last index, so the ring streets are included along with those between
        // blocks.
        for (int k = 0; k <= grid.BlocksZ; k++)
        {
            var (lo, hi) = grid.StreetAlongX(k);
            Street(grid.StreetsX[k], true, lo, hi, grid.BlocksX);
        }
        for (int k = 0; k <= grid.BlocksX; k++)
        {
            var (lo, hi) = grid.StreetAlongZ(k);
            Street(grid.StreetsZ[k], false, lo, hi, grid.BlocksZ);
        }

        // Refused before the shuffle, which would otherwise run past the end of the order array. A
        // count equal to the number of places fills them all.
        if (count is int n && n > slots.Count)
            throw new ScenarioException("parkedCars", $"{n} cars do not fit: these streets have {slots.Count} parking places");
        var taken = new bool[slots.Count];
        if (count is int wanted)
        {
            // A partial shuffle picks the places; the cars keep the streets' order.
            var order = new int[slots.Count];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            for (int i = 0; i < wanted; i++)
            {
                // Picking only from position i onward means no place is chosen twice, so exactly
                // the wanted number is marked.
                int pick = random.Range(i, order.Length);
                (order[i], order[pick]) = (order[pick], order[i]);
                taken[order[i]] = true;
            }
        }
        else
            for (int i = 0; i < taken.Length; i++) taken[i] = random.Value < 0.35f;

        var list = new List<ParkedCarPlan>();
        // Paint is drawn only for taken places, in street order, so the set of places affects the
        // colours that follow.
        for (int i = 0; i < slots.Count; i++)
            if (taken[i]) list.Add(slots[i] with { Paint = random.Range(0, CarPaints) });
        return list.ToArray();
    }
}
