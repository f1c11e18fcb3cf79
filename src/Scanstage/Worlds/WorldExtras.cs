using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Scanstage.Semantics;

namespace Scanstage.Worlds;

/// <summary>
/// Reads the surface fields of a node's or material's glTF <c>extras</c>: <c>"class"</c> (a
/// name of the class table), <c>"reflectivity"</c> (0–1), <c>"retroReflective"</c> and
/// <c>"transmissive"</c> (true/false or 1/0), <c>"sensor"</c> (a profile name). Other fields are
/// the file's own business and are left alone; a field we read with a value we cannot use is refused.
/// </summary>
public static class WorldExtras
{
    public const string ClassField = "class";
    public const string ReflectivityField = "reflectivity";
    public const string RetroReflectiveField = "retroReflective";
    public const string TransmissiveField = "transmissive";
    public const string SensorField = "sensor";

    /// <summary>The surface the extras describe; <paramref name="where"/> names the owner in a refusal.</summary>
    /// <exception cref="WorldFileException">A field holds a value of the wrong kind or out of range.</exception>
    public static WorldSurface Read(JsonNode? extras, string where)
    {
        if (extras is not JsonObject o) return WorldSurface.None;
        ushort? semantic = null;
        if (o[ClassField] is JsonNode c)
        {
            string? name = Text(c);
            if (!SemanticClasses.TryFind(name, out var found))
                throw new WorldFileException($"{where}: extras \"{ClassField}\" must name a class of the table (car, building, road, …), not {Echo(c)}");
            semantic = found.Id;
        }
        float? reflectivity = null;
        if (o[ReflectivityField] is JsonNode r)
        {
            if (Number(r) is not double v || !double.IsFinite(v) || v < 0 || v > 1)
                throw new WorldFileException($"{where}: extras \"{ReflectivityField}\" must be a number from 0 to 1, not {Echo(r)}");
            reflectivity = (float)v;
        }
        string? sensor = null;
        if (o[SensorField] is JsonNode s)
        {
            sensor = Text(s);
            if (string.IsNullOrWhiteSpace(sensor) || Scanstage.Sensors.SensorProfiles.Find(sensor) is null)
                throw new WorldFileException($"{where}: extras \"{SensorField}\" must name a sensor profile ({string.Join(", ", Scanstage.Sensors.SensorProfiles.All.Select(p => p.Name))}), not {Echo(s)}");
        }
        return new WorldSurface
        {
            SemanticClass = semantic,
            Reflectivity = reflectivity,
            RetroReflective = Flag(o, RetroReflectiveField, where),
            Transmissive = Flag(o, TransmissiveField, where),
            Sensor = sensor,
        };
    }

    private static bool? Flag(JsonObject o, string field, string where)
    {
        if (o[field] is not JsonNode n) return null;
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out bool b)) return b;
            if (Number(n) is double d && (d == 0 || d == 1)) return d == 1;
        }
        throw new WorldFileException($"{where}: extras \"{field}\" must be true or false, not {Echo(n)}");
    }

    private static string? Text(JsonNode n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static double? Number(JsonNode n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) ? d : null;

    private static string Echo(JsonNode n)
    {
        string text = n.ToJsonString();
        return text.Length <= 60 ? text : text[..60] + "…";
    }

    /// <summary>A name quoted for a refusal, clipped.</summary>
    internal static string Quote(string? name) =>
        string.IsNullOrEmpty(name) ? "(unnamed)" : "'" + (name.Length <= 60 ? name : name[..60] + "…") + "'";

    internal static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
