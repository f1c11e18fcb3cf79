/*
 * Runs the real program headless against a generated glTF room and checks its exit code, standard
 * error, JSON report and written files. The constructor makes a temporary folder and puts the room
 * in it; xUnit builds a new instance for each test case, so cases share no files, and Dispose
 * removes the folder afterwards. The tests use plain Fact and Theory because a headless run needs
 * no display.
 */
using System.Numerics;
using System.Text.Json;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>glTF worlds from the command line: opened, scanned, recorded, reported, driven along a trajectory, refused.</summary>
public sealed class WorldProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-world-").FullName;
    private readonly string room;

    public WorldProgramTests()
    {
        // Save chooses its own path, so the room is copied to a known name in this test's folder
        // and the saved one deleted; from then on Dispose alone cleans up.
        string saved = GltfWorlds.Save(GltfWorlds.Room(new Vector3(1f, 1.5f, -0.5f)));
        room = Path.Combine(dir, "room.glb");
        File.Copy(saved, room);
        GltfWorlds.Delete(saved);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ARoomFromAFileIsScannedRecordedAndReported()
    {
        string record = Path.Combine(dir, "rec");
        // The dash sends the report to standard output, which is parsed whole below, so anything
        // else printed there would break the parse.
        var r = AppProcess.Run("--headless", "--world", room, "--sensor", "VLP-16", "--turns", "2", "--record", record, "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var report = JsonDocument.Parse(r.StdOut);
        Assert.Equal("World", report.RootElement.GetProperty("scene").GetString());
        var world = report.RootElement.GetProperty("world");
        Assert.Equal(room, world.GetProperty("file").GetString());
        Assert.Equal(1, world.GetProperty("meshes").GetInt32());
        Assert.Equal(12, world.GetProperty("triangles").GetInt64());
        Assert.Equal(1, world.GetProperty("colliders").GetInt32());
        Assert.True(world.GetProperty("loadMs").GetDouble() > 0);
        // One recorded file per turn: two turns, two files.
        Assert.Equal(2, Directory.GetFiles(record, "*.pcd").Length);
    }

    [Fact]
    public void ATrajectoryMovesTheSensorAndTheSameRunGivesTheSamePoints()
    {
        // The quaternion (0, 0, 0.7071, 0.7071) holds the sine and cosine of 45 degrees, half the
        // 90-degree turn about z. The times start at 5, not 0.
        string path = Path.Combine(dir, "path.tum");
        // Files' axes: 3 m forward along x over a second, turning left a quarter.
        File.WriteAllLines(path, ["# time x y z qx qy qz qw", "5 0 0 1.5 0 0 0 1", "6 3 0 1.5 0 0 0.70710678 0.70710678"]);
        string Run(string name, params string[] extra)
        {
            string export = Path.Combine(dir, name);
            // The seed is the same for all three runs, so only the trajectory in the extra
            // arguments can set their points apart.
            var r = AppProcess.Run([.. new[] { "--headless", "--seed", "3", "--world", room, "--turns", "8", "--export", export, "--export-frame", "world" }, .. extra]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            return export;
        }
        string a = Run("a.pcd", "--trajectory", path);
        string b = Run("b.pcd", "--trajectory", path);
        string still = Run("still.pcd");
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
        // Without this, a program that ignored the trajectory would still pass the equality check
        // above.
        Assert.NotEqual(File.ReadAllBytes(a), File.ReadAllBytes(still));
    }

    [Fact]
    public void ExportAtExitWritesEverySensorToAFileOfItsOwnAndOneSensorToThePathGiven()
    {
        var model = GltfWorlds.Room(new Vector3(1f, 1.5f, -0.5f));
        // Room already brings one sensor, so this node makes two.
        GltfWorlds.Node(model, "second", null, new Vector3(-2f, 1.2f, 1f), """{"sensor": "VLP-16"}""");
        string saved = GltfWorlds.Save(model);
        string two = Path.Combine(dir, "two.glb");
        File.Copy(saved, two);
        GltfWorlds.Delete(saved);

        // A folder holding nothing but the export, since the test's own folder also contains the
        // world files and would upset the count.
        string both = Path.Combine(dir, "both");
        Directory.CreateDirectory(both);
        var r = AppProcess.Run("--headless", "--world", two, "--turns", "2", "--export", Path.Combine(both, "scan.pcd"), "--stats", "-");
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Named as the Export key names them: the name given, a dash and the sensor's.
        var files = Directory.GetFiles(both).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches(@"^scan-[a-z0-9-]+\.pcd$", f));
        foreach (var f in files)
            Assert.True(Scanstage.PointClouds.PointCloudFile.Read(Path.Combine(both, f!)).Cloud.HitCount > 100, $"{f} holds too few points");
        using (var report = JsonDocument.Parse(r.StdOut))
            Assert.Equal(2, report.RootElement.GetProperty("export").GetProperty("files").GetInt32());

        string one = Path.Combine(dir, "one");
        Directory.CreateDirectory(one);
        var single = AppProcess.Run("--headless", "--world", room, "--turns", "2", "--export", Path.Combine(one, "scan.ply"), "--stats", "-");
        Assert.True(single.ExitCode == 0, single.StdErr);
        // With one sensor the path is used as given, with no sensor name added.
        Assert.Equal(["scan.ply"], Directory.GetFiles(one).Select(Path.GetFileName));
        using (var report = JsonDocument.Parse(single.StdOut))
            Assert.Equal(1, report.RootElement.GetProperty("export").GetProperty("files").GetInt32());
    }

    /// <summary>
    /// The table is static and cannot know an instance's folder, so {dir} and {room} stand in until
    /// the test replaces them. The last column is text that standard error must contain.
    /// </summary>
    public static TheoryData<string, string[], string> BadInput => new()
    {
        { "missing world", ["--world", "{dir}/none.glb"], "none.glb" },
        { "not glTF", ["--world", "{dir}/text.glb"], "is not a glTF 2.0 file" },
        { "trajectory back in time", ["--world", "{room}", "--trajectory", "{dir}/back.tum"], "back.tum' line 3 goes back in time" },
        { "trajectory that does not parse", ["--world", "{room}", "--trajectory", "{dir}/short.tum"], "short.tum' line 1 needs eight numbers" },
        { "pose of three numbers", ["--world", "{room}", "--sensor-pose", "1,2,3"], "--sensor-pose needs four numbers" },
        { "pose without a world", ["--scene", "Street", "--sensor-pose", "1,2,3,0"], "--sensor-pose and --trajectory place" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadWorldInputExitsWithTwoAndOneLine(string what, string[] args, string said)
    {
        File.WriteAllText(Path.Combine(dir, "text.glb"), "solid nothing\n");
        File.WriteAllLines(Path.Combine(dir, "back.tum"), ["2 0 0 0 0 0 0 1", "# a comment", "1 0 0 0 0 0 0 1"]);
        // Seven numbers, one short of the eight a pose needs.
        File.WriteAllLines(Path.Combine(dir, "short.tum"), ["0 0 0 0 0 0 1"]);
        var full = args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{room}", room, StringComparison.Ordinal)).Prepend("--headless").Append("--frames").Append("3").ToArray();
        var r = AppProcess.Run(full);
        // Bad input has its own exit code, 2; a screenshot that cannot be saved ends with 1.
        Assert.True(r.ExitCode == 2, $"{what}: exit {r.ExitCode}, {r.StdErr}");
        Assert.Contains(said, r.StdErr, StringComparison.Ordinal);
        // A stack trace or a second message would fail here.
        Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
