using Scanstage.Engine.Runtime;

namespace Scanstage.PointClouds.Display;

public sealed partial class CloudLook : IStatsSource
{
    /// <summary>The report's section: what the user set the cloud's look to.</summary>
    public string StatsSection => "cloudLook";

    public void WriteStats(IDictionary<string, object> section)
    {
        section["mode"] = mode.ToString();
        section["pointSize"] = pointSize;
    }
}
