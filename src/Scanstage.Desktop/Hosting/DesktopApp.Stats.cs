/*
 * Gathers the window's own figures into nested dictionaries, which the driver's WriteReport merges
 * into the run's report. Run calls it as an argument of Finish, so the values are read before the
 * exit export and the closing of the recording; a lost window's callback calls it too. It reads
 * the renderer, the shaders and raylib's window size, so it must run before Run's finally block
 * disposes them.
 */
using Raylib_cs;
using Scanstage.Desktop.Diagnostics;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Hosting;

internal sealed partial class DesktopApp
{
    /// <summary>What only the window has to report; the driver adds the sections both hosts give.</summary>
    private Dictionary<string, object> WindowSections()
    {
        // WriteReport merges "ui" key by key, but any other top-level name replaces the driver's
        // entry of that name, such as "camera"; "allocatedBytesPerFrame" avoids this by sitting
        // inside "renderer".
        return new Dictionary<string, object>
        {
            ["sceneLoads"] = loop.Scenes.LoadCount,
            ["ui"] = UiStats(),
            ["peakResidentBytes"] = PeakMemory.ResidentBytes(),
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
                ["softwareRasteriser"] = renderer.SoftwareRasteriser,
                ["meshesMsP50"] = Math.Round(Percentiles.Of(meshMs, 50), 3),
                ["tickMsP50"] = Math.Round(Percentiles.Of(driver.TickMs, 50), 3),
                // The window's own share: input and drawing, without the scene's tick.
                ["allocatedBytesPerFrame"] = hostAllocation.PerFrame,
                ["width"] = Raylib.GetRenderWidth(),
                ["height"] = Raylib.GetRenderHeight(),
            },
        };
    }
}
