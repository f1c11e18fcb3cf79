/*
 * Runs one export with three sensors on the Street vehicle and checks the files on disk against
 * the sensors' names and the message shown. The wall clock is replaced before exporting, so the
 * time stamp in the file names is known in advance. The files go to a temporary folder that lives
 * as long as the test object.
 */
using Scanstage.Engine.Files;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

/// <summary>The Export key with several Street sensors: one file per sensor, named by it, and a message naming them all.</summary>
public sealed class StreetExportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object for each test, so each one gets a folder of its own, and Dispose
    /// removes it whether the test passed or failed.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-street-export-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void EverySensorGoesToAFileOfItsOwnAndTheMessageSaysSo()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);
        runner.Loop.WallClock.Source = () => new DateTime(2026, 12, 24, 7, 5, 9, DateTimeKind.Utc);
        var rig = scene.FindComponent<SensorRig>()!;
        Assert.True(rig.AddSensor());
        Assert.True(rig.AddSensor());
        var export = scene.FindComponent<ScanExport>()!;
        // This subfolder does not exist yet, so the export has to create it.
        export.folder = Path.Combine(dir, "scans");
        runner.Step(20);

        string? first = export.ExportNow();
        Assert.NotNull(first);
        var files = Directory.GetFiles(export.folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        string stem = "scanstage-street-20261224T070509Z-";
        // Both lists are sorted ordinally, because GetFiles promises no order.
        var expected = rig.Sensors.Select(s => stem + FileNames.Slug(s.Name) + ".pcd").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, files);
        // Two sensors with the same slug would share one file name and the later would overwrite
        // the earlier.
        Assert.Equal(3, expected.Distinct().Count());
        foreach (var f in files)
            Assert.True(PointCloudFile.Read(Path.Combine(export.folder, f!)).Cloud.HitCount > 1000, $"{f} holds too few points");
        Assert.True(export.LastWritten);
        Assert.StartsWith("Exported 3 sensors", export.LastMessage, StringComparison.Ordinal);
        foreach (var f in files) Assert.Contains(f!, export.LastMessage, StringComparison.Ordinal);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
