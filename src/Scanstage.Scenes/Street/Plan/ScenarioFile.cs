/*
 * Turns scenario text into a ScenarioRequest, checking each value as it is read. Load fetches the
 * text and Parse walks the top-level fields, sending lists through List to one Read method per
 * kind of object. Those methods use Fields to refuse unknown names, Need for required ones, and
 * Num, Int, Bool and Pair to convert and check the values. A field's path, such as trees[3].x, is
 * built up on the way down so that an error can name the exact spot. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;
using Scanstage.Engine.Files;

namespace Scanstage.Scenes.Street.Plan;

/// <summary>
/// Scenario files: JSON whose fields are <see cref="ScenarioRequest"/>'s in camelCase
/// (<c>{"blocks": [3, 2], "traffic": 25, "pedestrians": 40, "vehicleSpeed": 12}</c>). Reading
/// refuses what is not a regular file or is over <see cref="MaxBytes"/>, an unknown field and a
/// value out of range, naming the field; <see cref="Write"/> writes a whole scenario in the same
/// fields, so a written one reads back as the same world.
/// </summary>
public static partial class ScenarioFile
{
    /// <summary>A scenario of thousands of objects is well under this.</summary>
    public const int MaxBytes = 8 << 20;

    /// <summary>
    /// Bounds X and Z on both sides of the origin, in metres: -5000 and 5000 themselves are
    /// accepted.
    /// </summary>
    private const float MaxCoordinate = 5000f;

    /// <exception cref="ScenarioException">The file cannot be read, is not JSON, or a field is bad.</exception>
    public static ScenarioRequest Load(string path)
    {
        string text;
        // Only the reading is inside the try, so errors from Parse pass through with their field
        // name intact. Failures to open or read the file become a ScenarioException with an empty
        // Field, because the file as a whole is at fault.
        try
        {
            text = RegularFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScenarioException($"cannot be read: {ex.Message}");
        }
        return Parse(text);
    }

    /// <exception cref="ScenarioException">Not JSON, not an object, or a field is bad.</exception>
    public static ScenarioRequest Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are let through, which suits files edited by hand. The
            // deepest shape used here is four levels (root, traffic list, entry, route array),
            // well within the 16 allowed; deeper nesting is reported as not being JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            // Keeps only the first line of the parser's message, as a ScenarioException is meant
            // to fit on one line.
            throw new ScenarioException("is not JSON: " + ex.Message.Split('\n')[0].TrimEnd());
        }
        // The elements read below are views into the document and stop working once it is
        // disposed. The request therefore takes plain numbers, flags and records, never a
        // JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ScenarioException("is not a JSON object");
            // A field absent from the file is not assigned, so the request keeps its own initial
            // value for it.
            var r = new ScenarioRequest();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    // The whole int range is allowed, so only fractions, non-numbers and values
                    // beyond 32 bits are refused.
                    case "seed": r.Seed = Int(v, "seed", int.MinValue, int.MaxValue); break;
                    case "blocks":
                    {
                        var (x, z) = Pair(v, "blocks");
                        // The first number counts blocks along X and the second along Z: [3, 2] is
                        // three by two. Each is checked under its own index, so an error points at
                        // the half that is wrong.
                        r.Blocks = (Int(x, "blocks[0]", 1, ScenarioGenerator.MaxBlocks), Int(z, "blocks[1]", 1, ScenarioGenerator.MaxBlocks));
                        break;
                    }
                    case "blockSize":
                    {
                        var (x, z) = Pair(v, "blockSize");
                        r.BlockSize = (Num(x, "blockSize[0]", 30f, 300f), Num(z, "blockSize[1]", 30f, 300f));
                        break;
                    }
                    case "streetsX": r.StreetsX = List(v, "streetsX", ReadStreet); break;
                    case "streetsZ": r.StreetsZ = List(v, "streetsZ", ReadStreet); break;
                    case "park":
                        // The field has two forms: true, false or null only says whether there is
                        // a park, with null counting as false, while an object gives its exact
                        // place, size and slope.
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null) r.HasPark = v.ValueKind == JsonValueKind.True;
                        else
                        {
                            var o = Fields(v, "park", "x", "z", "width", "depth", "slope");
                            r.Park = new ParkPlan(Coord(o, "park", "x"), Coord(o, "park", "z"), Num(Need(o, "park", "width"), "park.width", 4f, 300f),
                                Num(Need(o, "park", "depth"), "park.depth", 4f, 300f), Num(Need(o, "park", "slope"), "park.slope", 0f, 30f));
                        }
                        break;
                    case "buildings": r.Buildings = List(v, "buildings", ReadBuilding); break;
                    case "lamps": r.Lamps = List(v, "lamps", ReadLamp); break;
                    case "signs": r.Signs = List(v, "signs", ReadSign); break;
                    case "trees": r.Trees = List(v, "trees", ReadTree); break;
                    case "parkedCars":
                        // A number asks for that many cars and a list gives the cars themselves.
                        // Each form fills its own property, and both obey the same maximum.
                        // Anything else falls to List, which refuses it. Traffic and pedestrians
                        // below work the same way.
                        if (v.ValueKind == JsonValueKind.Number) r.ParkedCarCount = Int(v, "parkedCars", 0, ScenarioGenerator.MaxParkedCars);
                        else r.ParkedCars = List(v, "parkedCars", ReadParked, ScenarioGenerator.MaxParkedCars);
                        break;
                    case "traffic":
                        if (v.ValueKind == JsonValueKind.Number) r.TrafficCount = Int(v, "traffic", 0, ScenarioGenerator.MaxTraffic);
                        else r.Traffic = List(v, "traffic", ReadRoute, ScenarioGenerator.MaxTraffic);
                        break;
                    case "pedestrians":
                        if (v.ValueKind == JsonValueKind.Number) r.PedestrianCount = Int(v, "pedestrians", 0, ScenarioGenerator.MaxPedestrians);
                        else r.Pedestrians = List(v, "pedestrians", ReadWalk, ScenarioGenerator.MaxPedestrians);
                        break;
                    case "vehicleRoute": r.VehicleRoute = Route(v, "vehicleRoute"); break;
                    case "vehicleClockwise": r.VehicleClockwise = Bool(v, "vehicleClockwise"); break;
                    case "vehicleSpeed": r.VehicleSpeed = Num(v, "vehicleSpeed", 0f, ScenarioGenerator.MaxSpeed); break;
                    case "vehicleStart": r.VehicleStart = Num(v, "vehicleStart", 0f, 100_000f); break;
                    // Refusing unknown names turns a misspelt field into an error instead of a
                    // setting that is silently ignored.
                    default: throw new ScenarioException(p.Name, "is not a scenario field");
                }
            }
            return r;
        }
    }

    /// <summary>
    /// Width is required; parking and oneWay may be left out and are then 0.
    /// </summary>
    private static StreetPlan ReadStreet(JsonElement v, string f)
    {
        var o = Fields(v, f, "width", "parking", "oneWay");
        float width = Num(Need(o, f, "width"), f + ".width", 8f, 40f);
        int parking = o.TryGetValue("parking", out var p) ? Int(p, f + ".parking", -1, 1) : 0;
        // A street may be as narrow as 8 m, but not with parking: width 10 with parking 1 is
        // refused, while width 10 with parking 0 passes. The error names the parking field, not
        // the width.
        if (parking != 0 && width < 11f) throw new ScenarioException(f + ".parking", "needs a street at least 11 m wide");
        int oneWay = o.TryGetValue("oneWay", out var w) ? Int(w, f + ".oneWay", -1, 1) : 0;
        return new StreetPlan(width, parking, oneWay);
    }

    private static BuildingPlan ReadBuilding(JsonElement v, string f)
    {
        var o = Fields(v, f, "x", "z", "width", "depth", "height");
        return new BuildingPlan(Coord(o, f, "x"), Coord(o, f, "z"), Num(Need(o, f, "width"), f + ".width", 1f, 300f),
            Num(Need(o, f, "depth"), f + ".depth", 1f, 300f), Num(Need(o, f, "height"), f + ".height", 1f, 500f));
    }

    private static LampPlan ReadLamp(JsonElement v, string f)
    {
        var o = Fields(v, f, "x", "z", "dx", "dz");
        int dx = Int(Need(o, f, "dx"), f + ".dx", -1, 1), dz = Int(Need(o, f, "dz"), f + ".dz", -1, 1);
        // The absolute values have to add up to 1: (0, -1) passes, (0, 0) gives 0 and (1, 1) gives
        // 2, so both are refused. This keeps LampPlan's promise of a unit axis.
        if (Math.Abs(dx) + Math.Abs(dz) != 1) throw new ScenarioException(f, "needs its arm (dx, dz) along one axis: one of them 1 or -1, the other 0");
        return new LampPlan(Coord(o, f, "x"), Coord(o, f, "z"), dx, dz);
    }

    private static SignPlan ReadSign(JsonElement v, string f)
    {
        var o = Fields(v, f, "x", "z", "yaw", "colour");
        // A sign without a colour is red. The comparison is case-sensitive, so "Blue" is refused.
        string colour = o.TryGetValue("colour", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "red";
        if (colour is not ("red" or "blue")) throw new ScenarioException(f + ".colour", "must be \"red\" or \"blue\"");
        return new SignPlan(Coord(o, f, "x"), Coord(o, f, "z"), Num(Need(o, f, "yaw"), f + ".yaw", -360f, 360f), colour == "blue");
    }

    private static TreePlan ReadTree(JsonElement v, string f)
    {
        var o = Fields(v, f, "x", "z");
        return new TreePlan(Coord(o, f, "x"), Coord(o, f, "z"));
    }

    private static ParkedCarPlan ReadParked(JsonElement v, string f)
    {
        var o = Fields(v, f, "x", "z", "yaw", "paint");
        // Paint is an index into the car palette, so the highest value allowed is one less than
        // the number of paints; left out, it is 0.
        int paint = o.TryGetValue("paint", out var p) ? Int(p, f + ".paint", 0, ScenarioGenerator.CarPaints - 1) : 0;
        return new ParkedCarPlan(Coord(o, f, "x"), Coord(o, f, "z"), Num(Need(o, f, "yaw"), f + ".yaw", -360f, 360f), paint);
    }

    private static RoutePlan ReadRoute(JsonElement v, string f)
    {
        var o = Fields(v, f, "route", "clockwise", "speed", "start", "paint");
        var (w, s, e, n) = Route(Need(o, f, "route"), f + ".route");
        // Left out, clockwise is false; when present it has to be a real true or false, since Bool
        // throws on anything else.
        bool clockwise = o.TryGetValue("clockwise", out var c) && Bool(c, f + ".clockwise");
        float start = o.TryGetValue("start", out var st) ? Num(st, f + ".start", 0f, 100_000f) : 0f;
        int paint = o.TryGetValue("paint", out var p) ? Int(p, f + ".paint", 0, ScenarioGenerator.CarPaints - 1) : 0;
        return new RoutePlan(w, s, e, n, clockwise, Num(Need(o, f, "speed"), f + ".speed", 0f, ScenarioGenerator.MaxSpeed), start, paint);
    }

    /// <summary>
    /// A walk runs between two points given as [x, z] pairs. Each coordinate is checked on its own,
    /// so an error can name, for example, pedestrians[2].to[1].
    /// </summary>
    private static WalkPlan ReadWalk(JsonElement v, string f)
    {
        var o = Fields(v, f, "from", "to", "speed", "start");
        var (ax, az) = Pair(Need(o, f, "from"), f + ".from");
        var (bx, bz) = Pair(Need(o, f, "to"), f + ".to");
        float start = o.TryGetValue("start", out var st) ? Num(st, f + ".start", 0f, 100_000f) : 0f;
        return new WalkPlan(Num(ax, f + ".from[0]", -MaxCoordinate, MaxCoordinate), Num(az, f + ".from[1]", -MaxCoordinate, MaxCoordinate),
            Num(bx, f + ".to[0]", -MaxCoordinate, MaxCoordinate), Num(bz, f + ".to[1]", -MaxCoordinate, MaxCoordinate),
            Num(Need(o, f, "speed"), f + ".speed", 0f, 10f), start);
    }

    /// <summary>
    /// Used for the vehicle and for each traffic entry. The length is checked before indexing, and
    /// block numbers count from 0, so the highest is MaxBlocks - 1.
    /// </summary>
    private static (int, int, int, int) Route(JsonElement v, string f)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
            throw new ScenarioException(f, "must be [west, south, east, north], block numbers from 0");
        return (Int(v[0], f + "[0]", 0, ScenarioGenerator.MaxBlocks - 1), Int(v[1], f + "[1]", 0, ScenarioGenerator.MaxBlocks - 1),
            Int(v[2], f + "[2]", 0, ScenarioGenerator.MaxBlocks - 1), Int(v[3], f + "[3]", 0, ScenarioGenerator.MaxBlocks - 1));
    }

    private static List<T> List<T>(JsonElement v, string f, Func<JsonElement, string, T> read, int max = 10_000)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ScenarioException(f, "must be a list");
        // The length is tested before an item is read, so an oversized list is turned away without
        // converting any of it. Exactly max items are still accepted.
        if (v.GetArrayLength() > max) throw new ScenarioException(f, $"holds more than {max}");
        var list = new List<T>();
        int i = 0;
        // The index becomes part of the path handed to the reader: the first tree is read as
        // trees[0], and its reader adds .x to that.
        foreach (var item in v.EnumerateArray()) list.Add(read(item, $"{f}[{i++}]"));
        return list;
    }

    /// <summary>
    /// Indexes an object's members by name for the Read methods. Names are matched exactly, so X is
    /// not accepted for x, and the error lists the names that are.
    /// </summary>
    private static Dictionary<string, JsonElement> Fields(JsonElement v, string f, params string[] allowed)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ScenarioException(f, "must be an object");
        var o = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0) throw new ScenarioException($"{f}.{p.Name}", "is not a field here; the fields are " + string.Join(", ", allowed));
            // When a name occurs twice, the later value replaces the earlier one.
            o[p.Name] = p.Value;
        }
        return o;
    }

    private static JsonElement Need(Dictionary<string, JsonElement> o, string f, string name) =>
        o.TryGetValue(name, out var v) ? v : throw new ScenarioException($"{f}.{name}", "is missing");

    private static float Coord(Dictionary<string, JsonElement> o, string f, string name) =>
        Num(Need(o, f, name), $"{f}.{name}", -MaxCoordinate, MaxCoordinate);

    /// <summary>
    /// Checks only the shape; the two elements come back unconverted, because blocks needs whole
    /// numbers while blockSize and walk points need floats.
    /// </summary>
    private static (JsonElement, JsonElement) Pair(JsonElement v, string f)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new ScenarioException(f, "must be a pair [x, z]");
        return (v[0], v[1]);
    }

    private static bool Bool(JsonElement v, string f) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ScenarioException(f, "must be true or false"),
    };

    /// <summary>
    /// The limits are inclusive. The kind is tested first because TryGetSingle throws on an element
    /// that is not a number, and the finite test catches values too large for a float, such as
    /// 1e99.
    /// </summary>
    private static float Num(JsonElement v, string f, float min, float max)
    {
        // Read as a float directly, so a written scenario's numbers come back bit for bit.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x) || x < min || x > max)
            throw new ScenarioException(f, $"must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return x;
    }

    /// <summary>
    /// TryGetInt32 fails on a fraction such as 3.5 and on 3000000000, which does not fit in 32
    /// bits, so neither is rounded or wrapped; both give the same range message.
    /// </summary>
    private static int Int(JsonElement v, string f, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new ScenarioException(f, $"must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }
}
