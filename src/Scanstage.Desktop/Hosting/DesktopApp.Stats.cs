using Raylib_cs;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    private bool WriteStatsIfAsked()
    {
        if (options.Stats is null) return true;
        var extra = new Dictionary<string, object>
        {
            ["headless"] = false,
            ["allocatedBytesPerFrame"] = frameAllocation.PerFrame,
            ["sceneLoads"] = loop.Scenes.LoadCount,
            ["ui"] = UiStats(),
            ["camera"] = CameraStats.Of(loop),
            ["renderer"] = new Dictionary<string, object>
            {
                ["meshes"] = renderer.MeshCount,
                ["drawCalls"] = renderer.LastDrawCount,
                ["positionUploads"] = renderer.PositionUploads,
                ["attributeUploads"] = renderer.AttributeUploads,
                ["indexUploads"] = renderer.IndexUploads,
                ["rangeUploads"] = renderer.RangeUploads,
                ["pointsDrawn"] = renderer.PointsDrawn,
                ["pointDrawNsPerPoint"] = Math.Round(renderer.NanosecondsPerPoint, 1),
                ["shaderVariants"] = shaders.VariantCount,
                ["threadedDriver"] = glThread,
                ["meshesMsP50"] = Math.Round(Percentiles.Of(meshMs, 50), 3),
                ["tickMsP50"] = Math.Round(Percentiles.Of(tickMs, 50), 3),
                // The window's own share: input and drawing, without the scene's tick.
                ["allocatedBytesPerFrame"] = hostAllocation.PerFrame,
                ["width"] = Raylib.GetRenderWidth(),
                ["height"] = Raylib.GetRenderHeight(),
            },
        };
        session?.AddStats(extra);
        return StatsWriter.Write(options.Stats, stats.ToJson(loop, extra), loop.Log);
    }
}
