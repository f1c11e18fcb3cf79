/*
 * Collects frame and submit times in two separate sample windows and, on request, turns them into
 * one indented JSON object together with the state of a game loop. ToJson writes the fixed keys
 * first, then the caller's extras, then the sections of the active scene's stats sources, whose
 * names must give way to the names already used. Extras and sections both go through WriteValue,
 * which calls itself for nested dictionaries and lists.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>
/// Frame timings of a run and the exit report built from them: the scene, frame and fixed-step
/// counts, error-level log lines, frame and submit percentiles, and one section per stats
/// source in the active scene.
/// </summary>
internal sealed class RunStats
{
    private readonly SampleWindow frameMs;
    private readonly SampleWindow submitMs;

    public RunStats(int capacity = SampleWindow.DefaultCapacity)
    {
        frameMs = new SampleWindow(capacity);
        submitMs = new SampleWindow(capacity);
    }

    /// <summary>
    /// Comes from the frame window's total, so AddSubmit has no effect on it.
    /// </summary>
    public long Frames => frameMs.Total;

    public void AddFrame(double ms) => frameMs.Add(ms);
    public void AddSubmit(double ms) => submitMs.Add(ms);

    public string ToJson(GameLoop loop, IReadOnlyDictionary<string, object>? extra = null)
    {
        var stream = new MemoryStream();
        // The writer buffers its output, so this block has to end, flushing it, before the stream
        // is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", loop.ActiveScene?.Name ?? "");
            w.WriteNumber("frames", Frames);
            w.WriteNumber("fixedSteps", loop.Time.FixedStepCount);
            w.WriteNumber("errors", loop.Log.ErrorCount);
            w.WriteNumber("warnings", loop.Log.WarningCount);
            w.WriteStartObject("frameMs");
            w.WriteNumber("p50", Round(Percentiles.Of(frameMs, 50)));
            w.WriteNumber("p95", Round(Percentiles.Of(frameMs, 95)));
            w.WriteNumber("max", Round(frameMs.Max));
            w.WriteEndObject();
            w.WriteStartObject("submitMs");
            w.WriteNumber("p50", Round(Percentiles.Of(submitMs, 50)));
            w.WriteNumber("p95", Round(Percentiles.Of(submitMs, 95)));
            w.WriteEndObject();
            if (extra is not null)
                foreach (var kv in extra) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value); }

            var scene = loop.ActiveScene;
            if (scene is not null)
            {
                // Holds the top-level names already used. The comparison is ordinal, so names that
                // differ only in case count as different.
                var seen = new HashSet<string>(StringComparer.Ordinal) { "scene", "frames", "fixedSteps", "errors", "warnings", "frameMs", "submitMs" };
                if (extra is not null) foreach (var k in extra.Keys) seen.Add(k);
                foreach (var source in scene.FindComponents<IStatsSource>())
                {
                    // The source fills a dictionary of its own before anything goes to the writer,
                    // so one that throws halfway leaves no partial JSON; it is logged and skipped,
                    // and the next source still gets its turn.
                    var section = new Dictionary<string, object>(StringComparer.Ordinal);
                    string name;
                    try
                    {
                        name = source.StatsSection;
                        source.WriteStats(section);
                    }
                    catch (Exception ex)
                    {
                        loop.Log.Error($"Stats of {source.GetType().Name} could not be written: {ex.GetType().Name}: {ex.Message}");
                        continue;
                    }
                    if (string.IsNullOrEmpty(name)) name = source.GetType().Name;
                    string unique = name;
                    // Add returns false while a name is taken, so two sources called "scan" become
                    // "scan" and "scan_2", and one called "frames" becomes "frames_2".
                    for (int n = 2; !seen.Add(unique); n++) unique = name + "_" + n;
                    w.WritePropertyName(unique);
                    // A section written under the empty key alone is that value itself (a list, say).
                    WriteValue(w, section.Count == 1 && section.TryGetValue("", out var only) ? only : section);
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>
    /// Writes one value at the writer's current position, so inside an object the property name
    /// must come first. The order of the cases matters: strings and dictionaries are enumerable
    /// too, and have to be matched before the list case.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            // JSON has no NaN or infinity and the writer throws on them, so they become null.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue(); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case short or ushort or byte or sbyte: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // A section's Dictionary<string, object> lands here through its non-generic interface;
            // as a plain list it would become an array of pairs.
            case System.Collections.IDictionary dict:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry kv in dict)
                {
                    w.WritePropertyName(Convert.ToString(kv.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Other types are written as culture-invariant text, so the report does not vary with
            // the machine's locale.
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
