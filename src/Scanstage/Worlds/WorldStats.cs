using Scanstage.Engine.Runtime;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.Engine.Scenes;

namespace Scanstage.Worlds;

/// <summary>The report's <c>world</c> section: the file, its meshes, triangles and colliders, and how long loading took.</summary>
public sealed class WorldStats : Component, IStatsSource
{
    public string file = "";
    public int meshes;
    public long triangles;
    public int colliders;
    /// <summary>Reading the file plus building the scene's objects and colliders (completed at start, once every collider is in).</summary>
    public double loadMs;

    /// <summary>When the scene's building began (<see cref="TickClock"/>); start adds the time since to <see cref="loadMs"/>.</summary>
    public long buildStarted;

    protected override void OnStart()
    {
        if (buildStarted != 0) loadMs += TickClock.MillisecondsSince(buildStarted);
        buildStarted = 0;
    }

    public string StatsSection => "world";

    public void WriteStats(IDictionary<string, object> section)
    {
        section["file"] = file;
        section["meshes"] = meshes;
        section["triangles"] = triangles;
        section["colliders"] = colliders;
        section["loadMs"] = Math.Round(loadMs, 1);
    }
}
