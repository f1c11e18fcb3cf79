namespace Scanstage.Scenes.Street.Plan;

public static partial class ScenarioGenerator
{
    /// <summary>
    /// The original block, number for number: one 88 m block in a 12 m ring road with its parking
    /// on the outer side, three buildings and a park in it, rows of buildings outside. Recordings
    /// made of it before worlds were generated stay valid because this is written out, not drawn.
    /// </summary>
    private static class Classic
    {
        public const float BlockSize = 2f * StreetLayout.RoadInner;
        public const float VehicleSpeed = 8f;
        private const float VehicleStart = 140f;
        private const float InnerLaneSpeed = 9f;
        private const float WalkingSpeed = 1.4f;

        public static readonly ParkPlan Park = new(-22f, 22f, 30f, 30f, StreetLayout.SlopeDegrees);
        public static readonly RoutePlan Vehicle = new(0, 0, 0, 0, false, VehicleSpeed, VehicleStart, 0);

        // Along each outer side: offset along the side, width along it, height.
        private static readonly (float Along, float Width, float Height)[] OuterRow = { (-44f, 26f, 14f), (-8f, 30f, 9f), (30f, 24f, 20f) };
        private static readonly float[] ParkedNorth = { -34f, -26f, -6f, 14f, 22f };
        private static readonly float[] ParkedEast = { -30f, -10f, 26f };
        private static readonly float[] ParkedSouth = { -18f, 4f, 34f };

        /// <summary>South or west street first: each ring side parks on its outer side.</summary>
        public static StreetPlan[] Streets() => new StreetPlan[] { new(12f, -1, 0), new(12f, 1, 0) };

        public static BuildingPlan[] Buildings()
        {
            var list = new List<BuildingPlan>
            {
                new(22f, 22f, 28f, 28f, 18f), new(22f, -22f, 28f, 28f, 10f), new(-22f, -22f, 28f, 28f, 26f),
            };
            // Outside the ring, set back 3 m behind the outer pavement, 16 m deep.
            float front = StreetLayout.RoadOuter + StreetLayout.KerbWidth + StreetLayout.PavementWidth + 3f;
            const float depth = 16f;
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float sign = side % 2 == 0 ? 1f : -1f;
                foreach (var (offset, width, height) in OuterRow)
                {
                    float along = offset * (side == 1 || side == 2 ? -1f : 1f);
                    float across = sign * (front + depth / 2f);
                    list.Add(alongX ? new BuildingPlan(along, across, width, depth, height) : new BuildingPlan(across, along, depth, width, height));
                }
            }
            return list.ToArray();
        }

        public static LampPlan[] Lamps()
        {
            var list = new List<LampPlan>();
            float line = StreetLayout.RoadOuter + StreetLayout.KerbWidth + 0.6f;
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float sign = side % 2 == 0 ? 1f : -1f;
                int inward = -(int)sign;
                for (float along = -40f; along <= 40f; along += 20f)
                    list.Add(alongX ? new LampPlan(along, sign * line, 0, inward) : new LampPlan(sign * line, along, inward, 0));
            }
            return list.ToArray();
        }

        public static SignPlan[] Signs()
        {
            float inner = StreetLayout.RoadInner - 0.8f;
            float outer = StreetLayout.RoadOuter + StreetLayout.KerbWidth + 1.5f;
            // At each inner corner of the block and half-way along each outer pavement, facing the road.
            return new SignPlan[]
            {
                new(inner, inner, 225f, false), new(-inner, inner, 135f, false),
                new(-inner, -inner, 45f, false), new(inner, -inner, 315f, false),
                new(10f, outer, 180f, true), new(-10f, -outer, 0f, true),
                new(outer, -10f, 270f, true), new(-outer, 10f, 90f, true),
            };
        }

        public static TreePlan[] Trees()
        {
            var list = new List<TreePlan>();
            // In the sloping park.
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 2; j++)
                    list.Add(new TreePlan(Park.X - 9f + i * 9f, Park.Z - 6f + j * 12f));
            // Between the lamps on the outer pavements.
            float line = StreetLayout.RoadOuter + StreetLayout.KerbWidth + StreetLayout.PavementWidth - 1f;
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float sign = side % 2 == 0 ? 1f : -1f;
                foreach (float along in new[] { -30f, 30f })
                    list.Add(alongX ? new TreePlan(along, sign * line) : new TreePlan(sign * line, along));
            }
            return list.ToArray();
        }

        public static ParkedCarPlan[] ParkedCars()
        {
            var list = new List<ParkedCarPlan>();
            float line = StreetLayout.ParkingLine;
            // Parked the way the outer lane runs: westward on the north side, northward on the east.
            foreach (float x in ParkedNorth) list.Add(new ParkedCarPlan(x, line, 270f, (list.Count + 1) % CarPaints));
            foreach (float z in ParkedEast) list.Add(new ParkedCarPlan(line, z, 0f, (list.Count + 1) % CarPaints));
            foreach (float x in ParkedSouth) list.Add(new ParkedCarPlan(x, -line, 90f, (list.Count + 1) % CarPaints));
            return list.ToArray();
        }

        public static RoutePlan[] Traffic(RoutePlan vehicle) => new RoutePlan[]
        {
            new(0, 0, 0, 0, true, InnerLaneSpeed, 0f, 2),
            new(0, 0, 0, 0, true, InnerLaneSpeed, 190f, 4),
            // Ahead of the sensor vehicle in its own lane, at its speed, so the two keep their gap.
            vehicle with { Start = vehicle.Start + 60f, Paint = 1 },
        };

        public static WalkPlan[] Walks()
        {
            float innerWalk = StreetLayout.RoadInner - 2f;
            float outerWalk = StreetLayout.RoadOuter + StreetLayout.KerbWidth + 2f;
            // Back and forth along stretches of pavement, inner and outer.
            var walks = new (float AX, float AZ, float BX, float BZ, float Start)[]
            {
                (-30f, innerWalk, 10f, innerWalk, 0f),
                (innerWalk, -35f, innerWalk, 5f, 12f),
                (-20f, -innerWalk, 30f, -innerWalk, 30f),
                (-35f, outerWalk, 15f, outerWalk, 8f),
                (outerWalk, 5f, outerWalk, 40f, 20f),
                (-outerWalk, -40f, -outerWalk, 0f, 3f),
            };
            var list = new WalkPlan[walks.Length];
            for (int i = 0; i < walks.Length; i++)
            {
                var w = walks[i];
                list[i] = new WalkPlan(w.AX, w.AZ, w.BX, w.BZ, WalkingSpeed * (0.85f + 0.06f * i), w.Start);
            }
            return list;
        }
    }

    /// <summary>How many paints a car can have.</summary>
    public const int CarPaints = 6;
}
