/*
 * Exports the scanner's points from the lidar panel's button and reads the file back, then checks
 * that a scene with nothing to export writes no file. The test framework builds a new instance of
 * the class for each test, so each gets its own temporary folder, deleted on disposal.
 */
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.Scenes.Builders;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Gimbal;

public sealed class ScanExportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-export-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheLidarPanelButtonWritesTheScannerStoreUnderAStampedName()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, steps: 1);
        // The clock is frozen before the clicks, so both exports get the same stamp and the second
        // must take the "-2" suffix instead of overwriting the first.
        runner.Loop.WallClock.Source = () => new DateTime(2026, 12, 24, 7, 5, 9, DateTimeKind.Utc);
        var export = scene.FindComponent<ScanExport>()!;
        export.folder = Path.Combine(dir, "scans");
        runner.StepFixed(80);

        var button = scene.FindComponents<Button>().Single(b => b.label == ExportSetup.ExportButtonLabel);
        button.Click();
        button.Click();

        string first = Path.Combine(dir, "scans", "scanstage-gimbal-20261224T070509Z.pcd");
        string second = Path.Combine(dir, "scans", "scanstage-gimbal-20261224T070509Z-2.pcd");
        // Directory listings come in no guaranteed order, so both sides are sorted.
        Assert.Equal(new[] { first, second }.Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(dir, "scans")).Order(StringComparer.Ordinal));
        var read = PointCloudFile.Read(first);
        // The tally covers both clicks. No step runs between them, so each file holds half of it.
        Assert.Equal(export.Tally.Points / 2, read.Cloud.Count);
        Assert.True(read.Cloud.Count > 1000);
        Assert.Equal(1, read.DeclaredHeight);
        Assert.True(read.Cloud.Has(CloudFields.Ring));
        Assert.Contains(runner.Loop.Log.Lines, l => l.Text.Contains(first, StringComparison.Ordinal));
    }

    [Fact]
    public void NothingToExportIsLoggedAndWritesNothing()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, steps: 1);
        var export = ScanExport.Ensure(scene);
        export.folder = Path.Combine(dir, "scans");
        Assert.Null(export.ExportNow());
        // The folder is created only when there is something to write, so it must still be missing
        // here.
        Assert.False(Directory.Exists(export.folder));
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
        Assert.Contains(runner.Loop.Log.Lines, l => l.Text.Contains("Nothing exported", StringComparison.Ordinal));
    }
}
