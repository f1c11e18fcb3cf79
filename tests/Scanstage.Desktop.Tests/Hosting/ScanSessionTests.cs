/*
 * Checks how a ScanSession deals with things that go wrong or change under a running loop: files
 * opened while a scene is showing, and a sensor that fails during a run limited by turns. Both
 * tests register the scenes, subscribe Attach before the first load, and then tick the loop so
 * that pending scene changes take effect before the asserts.
 */
using Scanstage.Desktop.Cli;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes;

namespace Scanstage.Desktop.Tests.Hosting;

public sealed class ScanSessionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-session-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ADroppedBadFileIsSaidAndThePreviousSceneStaysWhileAGoodOneOpensTheViewer()
    {
        var loop = new GameLoop(1);
        var document = new CloudDocument();
        SceneRegistry.RegisterAll(loop.Scenes, document);
        var session = new ScanSession(Options.Parse([], out _), document);
        loop.Scenes.SceneLoaded += session.Attach;
        loop.Scenes.LoadNow(SceneRegistry.Gimbal);
        loop.Tick(1f / 60f);

        string bad = Path.Combine(dir, "bad.ply");
        // The header promises three vertices but only one value follows, so the header reads well
        // and the data runs out.
        File.WriteAllText(bad, "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nend_header\n1\n");
        // OpenInViewer returns null on success and otherwise the message to show, which must name
        // the file and fit on one line.
        string? said = session.OpenInViewer(loop, bad);
        // The tick gives a wrongly requested scene change the chance to happen; without it, the
        // check that the Gimbal scene is still active would prove little.
        loop.Tick(1f / 60f);
        Assert.NotNull(said);
        Assert.Contains("bad.ply", said, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', said);
        Assert.Equal(SceneRegistry.Gimbal, loop.ActiveScene!.Name);
        Assert.False(document.IsOpen);
        Assert.Contains(loop.Log.Lines, l => l.Level == Engine.Runtime.LogLevel.Error && l.Text == said);

        string good = Path.Combine(dir, "good.pcd");
        PointCloudFile.Write(good, PointCloudData.Unorganized([new CloudPoint(1f, 2f, 3f), new CloudPoint(2f, 2f, 3f)]));
        Assert.Null(session.OpenInViewer(loop, good));
        loop.Tick(1f / 60f);
        Assert.Equal(SceneRegistry.Viewer, loop.ActiveScene!.Name);
        Assert.Equal(2, (int)document.ToSection()["points"]);

        // Another file dropped on the Viewer replaces the one shown.
        string next = Path.Combine(dir, "next.ply");
        PointCloudFile.Write(next, PointCloudData.Unorganized([new CloudPoint(1f, 2f, 3f), new CloudPoint(2f, 2f, 3f), new CloudPoint(3f, 2f, 3f)]));
        // The scene is called Viewer before and after, so only comparing the instances shows that
        // it was loaded again.
        var before = loop.ActiveScene;
        Assert.Null(session.OpenInViewer(loop, next));
        loop.Tick(1f / 60f);
        Assert.NotSame(before, loop.ActiveScene);
        var shown = loop.ActiveScene!.FindComponent<OpenedCloud>()!;
        // The points are summed over the meshes, so the check holds however the cloud is divided
        // among them.
        Assert.Equal(3, shown.Meshes.Sum(m => m.VertexCount));
    }

    [Fact]
    public void ATurnsRunWhoseSensorFailsFailsInsteadOfWaitingForTurnsThatNeverCome()
    {
        var loop = new GameLoop(1);
        SceneRegistry.RegisterAll(loop.Scenes);
        var session = new ScanSession(Options.Parse(["--headless", "--turns", "5"], out _), new CloudDocument());
        loop.Scenes.SceneLoaded += session.Attach;
        loop.Scenes.LoadNow(SceneRegistry.Street);
        loop.Tick(1f / 60f);
        // Failure must be null on a healthy run first, or the assert after the fault could pass
        // for some other reason.
        Assert.Null(session.Failure);
        // As the loop counts a hook that threw (an out-of-memory inside the sensor, say).
        var lidar = loop.ActiveScene!.FindComponent<Scanstage.Sensors.SpinningLidar>()!;
        // Reflection writes the fault count directly, so no sensor has to throw. No tick follows,
        // so Failure must reflect the new count by the time it is next read.
        typeof(Component).GetProperty(nameof(Component.Faults))!.SetValue(lidar, 1);
        Assert.Contains(lidar.Name, session.Failure, StringComparison.Ordinal);
        Assert.Contains(loop.Log.Lines, l => l.Level == Engine.Runtime.LogLevel.Error && l.Text.Contains("--turns", StringComparison.Ordinal));
    }
}
