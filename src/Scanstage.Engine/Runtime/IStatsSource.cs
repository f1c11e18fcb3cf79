namespace Scanstage.Engine.Runtime;

/// <summary>
/// A component with figures for the exit report (<c>--stats</c>): each source fills one named
/// section with numbers or strings.
/// </summary>
public interface IStatsSource
{
    /// <summary>The section's name in the report, e.g. "lidar".</summary>
    string StatsSection { get; }

    void WriteStats(IDictionary<string, object> section);
}
