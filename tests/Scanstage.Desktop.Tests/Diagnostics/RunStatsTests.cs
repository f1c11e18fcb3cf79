/*
 * Checks the JSON report that RunStats builds from recorded frame and submit times, the engine log
 * and the stats sources found in the loaded scene. Each test loads a scene in a headless runner,
 * adds timings by hand and parses the text from ToJson, so malformed JSON fails too. Figures
 * stands in for a real source and can be told to throw.
 */
using System.Text.Json;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Tests.Diagnostics;

public class RunStatsTests
{
    private sealed class Figures : Component, IStatsSource
    {
        public string section = "lidar";
        public bool fail;
        public string StatsSection => section;
        public void WriteStats(IDictionary<string, object> s)
        {
            if (fail) throw new InvalidOperationException("broken");
            s["points"] = 27150;
            // JSON has no NaN, so the report must write null here for the document to parse.
            s["ratio"] = float.NaN;
            s["name"] = "x";
        }
    }

    [Fact]
    public void ReportHasTheFixedFieldsAndOneSectionPerSource()
    {
        var runner = new HeadlessRunner();
        runner.Load("S", s =>
        {
            // A and B claim the same section name, so the second must become "lidar_2" instead of
            // overwriting the first.
            s.CreateObject("A").AddComponent<Figures>();
            s.CreateObject("B").AddComponent<Figures>();
            s.CreateObject("C").AddComponent<Figures>().fail = true;
        });
        // Logged before the report is built, so it is the one error the report counts; the throw
        // from C raises the log's own count to 2 afterwards.
        runner.Loop.Log.Error("one error");
        var stats = new RunStats();
        // The median of 16, 17 and 40 is 17. The single submit time below is its own 95th
        // percentile.
        foreach (var ms in new[] { 16.0, 17.0, 40.0 }) stats.AddFrame(ms);
        stats.AddSubmit(1.5);

        using var doc = JsonDocument.Parse(stats.ToJson(runner.Loop));
        var root = doc.RootElement;
        Assert.Equal("S", root.GetProperty("scene").GetString());
        Assert.Equal(3, root.GetProperty("frames").GetInt32());
        Assert.Equal(40.0, root.GetProperty("frameMs").GetProperty("max").GetDouble());
        Assert.Equal(17.0, root.GetProperty("frameMs").GetProperty("p50").GetDouble());
        Assert.Equal(1.5, root.GetProperty("submitMs").GetProperty("p95").GetDouble());
        Assert.Equal(27150, root.GetProperty("lidar").GetProperty("points").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("lidar").GetProperty("ratio").ValueKind);
        Assert.True(root.TryGetProperty("lidar_2", out _), "a second source of the same name gets its own section");
        // The failing source is logged, not fatal; the error count was taken before it.
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        Assert.Equal(2, runner.Loop.Log.ErrorCount);
    }

    [Fact]
    public void ALongRunKeepsRecentFramesForPercentilesButCountsAndMaxesThemAll()
    {
        var runner = new HeadlessRunner();
        runner.Load("S", _ => { });
        // Only the last four times are kept, so the 100 drops out and the 95th percentile is 1,
        // while the maximum and the count of 7 still cover the whole run.
        var stats = new RunStats(capacity: 4);
        foreach (var ms in new[] { 100.0, 1, 1, 1, 1, 1, 1 }) stats.AddFrame(ms);
        using var doc = JsonDocument.Parse(stats.ToJson(runner.Loop));
        var frame = doc.RootElement.GetProperty("frameMs");
        Assert.Equal(7, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(100.0, frame.GetProperty("max").GetDouble());
        Assert.Equal(1.0, frame.GetProperty("p95").GetDouble());
    }
}
