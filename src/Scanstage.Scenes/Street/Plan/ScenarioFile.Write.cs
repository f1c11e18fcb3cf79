/*
 * Serialises a finished StreetScenario to indented JSON and saves it. ToJson writes the top-level
 * fields in turn, passing lists to Objects and short number arrays to Ints and Floats, and Write
 * hands the resulting bytes to AtomicFile. Names, array order and value forms have to match what
 * Parse in the other half of this class accepts, because it refuses a field it does not know.
 */
using System.Text;
using System.Text.Json;
using Scanstage.PointClouds;

namespace Scanstage.Scenes.Street.Plan;

public static partial class ScenarioFile
{
    /// <summary>The whole scenario as the JSON a scenario file holds; floats written to read back bit for bit.</summary>
    public static string ToJson(StreetScenario s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var buffer = new MemoryStream();
        // Disposing the writer flushes what it still holds, so its block has to close before the
        // buffer is turned into text below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", s.Seed);
            Ints(w, "blocks", s.BlocksX, s.BlocksZ);
            Floats(w, "blockSize", s.BlockWidth, s.BlockDepth);
            Streets(w, "streetsX", s.StreetsX);
            Streets(w, "streetsZ", s.StreetsZ);
            // A scenario without a park says false outright; leaving the field out would read back
            // as a request that does not mention a park.
            if (s.Park is ParkPlan p)
            {
                w.WriteStartObject("park");
                w.WriteNumber("x", p.X); w.WriteNumber("z", p.Z); w.WriteNumber("width", p.Width); w.WriteNumber("depth", p.Depth); w.WriteNumber("slope", p.Slope);
                w.WriteEndObject();
            }
            else w.WriteBoolean("park", false);
            // Each lambda writes only the fields of one item; Objects puts the braces round them
            // and passes the same writer in.
            Objects(w, "buildings", s.Buildings, (w, b) => { w.WriteNumber("x", b.X); w.WriteNumber("z", b.Z); w.WriteNumber("width", b.Width); w.WriteNumber("depth", b.Depth); w.WriteNumber("height", b.Height); });
            Objects(w, "lamps", s.Lamps, (w, l) => { w.WriteNumber("x", l.X); w.WriteNumber("z", l.Z); w.WriteNumber("dx", l.DX); w.WriteNumber("dz", l.DZ); });
            Objects(w, "signs", s.Signs, (w, g) => { w.WriteNumber("x", g.X); w.WriteNumber("z", g.Z); w.WriteNumber("yaw", g.Yaw); w.WriteString("colour", g.Blue ? "blue" : "red"); });
            Objects(w, "trees", s.Trees, (w, t) => { w.WriteNumber("x", t.X); w.WriteNumber("z", t.Z); });
            Objects(w, "parkedCars", s.ParkedCars, (w, c) => { w.WriteNumber("x", c.X); w.WriteNumber("z", c.Z); w.WriteNumber("yaw", c.Yaw); w.WriteNumber("paint", c.Paint); });
            // Traffic, parked cars and pedestrians are written as lists, not counts, so Parse
            // takes them as the exact objects instead of a number.
            Objects(w, "traffic", s.Traffic, (w, r) =>
            {
                // West, south, east, north is the order in which Route reads the four numbers
                // back.
                Ints(w, "route", r.West, r.South, r.East, r.North);
                w.WriteBoolean("clockwise", r.Clockwise); w.WriteNumber("speed", r.Speed); w.WriteNumber("start", r.Start); w.WriteNumber("paint", r.Paint);
            });
            Objects(w, "pedestrians", s.Pedestrians, (w, p) =>
            {
                Floats(w, "from", p.AX, p.AZ); Floats(w, "to", p.BX, p.BZ); w.WriteNumber("speed", p.Speed); w.WriteNumber("start", p.Start);
            });
            var v = s.Vehicle;
            // The vehicle's drive is spread over four top-level fields, unlike a traffic entry,
            // which is an object of its own.
            Ints(w, "vehicleRoute", v.West, v.South, v.East, v.North);
            w.WriteBoolean("vehicleClockwise", v.Clockwise);
            w.WriteNumber("vehicleSpeed", v.Speed);
            w.WriteNumber("vehicleStart", v.Start);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the scenario to <paramref name="path"/> through the atomic path.</summary>
    /// <exception cref="PointCloudWriteException">The file could not be written.</exception>
    public static void Write(StreetScenario scenario, string path)
    {
        // The text is complete before AtomicFile is called, so a failure while building it comes
        // before the file is touched.
        byte[] bytes = Encoding.UTF8.GetBytes(ToJson(scenario));
        AtomicFile.Write(path, stream => stream.Write(bytes));
    }

    private static void Streets(Utf8JsonWriter w, string name, IReadOnlyList<StreetPlan> streets) =>
        Objects(w, name, streets, (w, s) => { w.WriteNumber("width", s.Width); w.WriteNumber("parking", s.Parking); w.WriteNumber("oneWay", s.OneWay); });

    /// <summary>
    /// An empty list still gives the field with an empty array, which reads back as an explicit
    /// list of none.
    /// </summary>
    private static void Objects<T>(Utf8JsonWriter w, string name, IReadOnlyList<T> items, Action<Utf8JsonWriter, T> fields)
    {
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            w.WriteStartObject();
            fields(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Ints(Utf8JsonWriter w, string name, params int[] values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no form for NaN or infinity, and the writer throws on them, so the values have to
    /// be finite.
    /// </summary>
    private static void Floats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
