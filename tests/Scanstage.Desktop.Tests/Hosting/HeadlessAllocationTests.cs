/*
 * Runs the headless app to the end of one sensor turn and reads back the stats file it writes, to
 * check that a run with no fixed frame count still reports its allocation. AllocatingSensor
 * supplies both things measured: a revolution that completes after a known number of frames and a
 * known least allocation on each.
 */
using System.Text.Json;
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.PointClouds.Viewing;
using Scanstage.Sensors;

namespace Scanstage.Desktop.Tests.Hosting;

public sealed class HeadlessAllocationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own directory, and Dispose
    /// removes it with the stats file inside.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-headless-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A sensor stand-in that finishes a revolution every 300 frames and allocates on each.</summary>
    private sealed class AllocatingSensor : Component, ICloudSource
    {
        private long frames;

        public byte[] Last { get; private set; } = [];
        public string SourceName => "stand-in";
        public bool IsRevolutionSource => true;
        /// <summary>
        /// Integer division keeps this at 0 up to frame 299 and makes it 1 at frame 300, which is
        /// what ends the run.
        /// </summary>
        public long CompletedRevolutions => frames / 300;
        public double LatestRevolutionStart => 0;
        public SensorPose LatestRevolutionPose => default;
        public PointCloudData? Capture(CloudFrame frame) => null;

        protected override void OnFrame()
        {
            frames++;
            // The array's 256 bytes of data come on top of its header, so each frame allocates
            // more than the 256 asserted below.
            Last = new byte[256];
        }
    }

    [Fact]
    public void ARunThatEndsOnItsTurnsStillMeasuresItsAllocation()
    {
        string stats = Path.Combine(dir, "stats.json");
        var options = Options.Parse(["--headless", "--turns", "1", "--stats", stats], out string? error);
        Assert.Null(error);
        var loop = new GameLoop(1);
        loop.Scenes.Register("turns", s => s.CreateObject("sensor").AddComponent<AllocatingSensor>());

        int code = HeadlessApp.Run(options, loop, "turns", null, session: new ScanSession(options, new CloudDocument()));

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // One frame of slack either side of 300 leaves room for when in a frame the turn is
        // noticed.
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 299, 301);
        // The run's length was not known ahead, so only the warm-up is left out, not half of "forever".
        Assert.True(doc.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble() >= 256);
    }
}
