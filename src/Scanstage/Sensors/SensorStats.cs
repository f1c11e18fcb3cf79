using System.Globalization;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Sensors;

/// <summary>
/// The report's <c>sensors</c> section: one object per spinning sensor of the scene, keyed by
/// its object's name. Every sensor makes sure its scene has one (on an object of its own), so a
/// scene with several sensors still reports them in one section.
/// </summary>
public sealed class SensorStats : Component, IStatsSource
{
    public const string ObjectName = "Sensor Stats";

    public string StatsSection => "sensors";

    /// <summary>Adds the scene's reporter unless it has one.</summary>
    public static void EnsureIn(Scene scene)
    {
        foreach (var c in scene.Components)
            if (c is SensorStats && !c.IsDestroyed) return;
        scene.CreateObject(ObjectName).AddComponent<SensorStats>();
    }

    public void WriteStats(IDictionary<string, object> section)
    {
        foreach (var sensor in Scene.FindComponents<SpinningLidar>())
        {
            var p = sensor.Profile;
            var castMs = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["p50"] = Math.Round(sensor.CastMsPercentile(50), 3),
                ["p95"] = Math.Round(sensor.CastMsPercentile(95), 3),
            };
            var entry = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["profile"] = p.Name,
                ["channels"] = p.Channels,
                ["columns"] = p.Columns,
                ["rotationHz"] = p.RotationHz,
                ["threads"] = Scene.Physics.BatchThreads,
                ["raysCast"] = sensor.RaysCast,
                ["simulatedSeconds"] = Math.Round(sensor.SimulatedSeconds, 6),
                ["raysPerSecond"] = Math.Round(sensor.RaysPerSecond, 1),
                ["hitFraction"] = Math.Round(sensor.HitFraction, 6),
                ["pointsLastRevolution"] = sensor.PointsLastRevolution,
                ["returnMode"] = p.ReturnMode.ToString().ToLowerInvariant(),
                ["returnsLastRevolution"] = sensor.ReturnsLastRevolution,
                ["labelledFraction"] = Math.Round(sensor.LabelledFraction, 6),
                ["lastRevolutionHash"] = sensor.LastRevolutionHash().ToString("x16", CultureInfo.InvariantCulture),
                ["castMs"] = castMs,
                ["allocatedBytesPerStep"] = Math.Round(sensor.AllocatedBytesPerStep, 1),
            };
            string key = sensor.Name;
            for (int n = 2; section.ContainsKey(key); n++) key = sensor.Name + "_" + n.ToString(CultureInfo.InvariantCulture);
            section[key] = entry;
        }
    }
}
