/*
 * Records short simulated runs into a temporary folder and checks what was written. The content
 * tests record the run once as PCD through PcdRun and once in the format under test, and compare
 * the two point by point; that works because both runs use the same default seed. The resume and
 * writer-thread tests produce one run in two ways and compare the folders through SameRecording.
 * The rest cover sensor names, a resume that must be refused, clearing a folder, and merging.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Scanstage.Datasets;
using Scanstage.Datasets.Mcap;
using Scanstage.PointClouds;

namespace Scanstage.Tests.Datasets;

/// <summary>
/// Recordings in the data-set formats read back by readers that share nothing with the writers,
/// against the PCD files of the same run (one seed, one run): every point, label and pose.
/// </summary>
public sealed class DatasetRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so names such as "whole" can be used again
    /// without two tests sharing a folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-dataset-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Only puts the path together and creates nothing, which lets the merge test assert that a
    /// refused output folder does not exist.
    /// </summary>
    private string Folder(string name) => Path.Combine(dir, name);

    /// <summary>The PCD files of the run (organized, in the sensor's frame), read back: their hits in order and the grid they came in.</summary>
    private List<PointCloudReadResult> PcdRun(int turns)
    {
        // File names count revolutions from lidar-000000.pcd, so the list index is the revolution
        // number.
        DatasetRun.Record(Folder("pcd"), RecordFormat.Pcd, turns);
        return Enumerable.Range(0, turns)
            .Select(i => PointCloudFile.Read(Path.Combine(Folder("pcd"), $"lidar-{i:000000}.pcd"))).ToList();
    }

    [Fact]
    public void KittiHoldsEveryHitItsLabelItsPoseAndItsTime()
    {
        const int turns = 4;
        var pcd = PcdRun(turns);
        var recording = DatasetRun.Record(Folder("kitti"), RecordFormat.Kitti, turns);
        Assert.Null(recording.Failure);
        var seq = new KittiTestReader(Path.Combine(Folder("kitti"), "sequences", "00"));
        Assert.Equal(turns, seq.Scans.Count);
        for (int i = 0; i < turns; i++)
        {
            var hits = pcd[i].Cloud.Points;
            // Guards the comparison below: without misses in the grid, a writer that kept them
            // would go unnoticed, and with hardly any hits the loop would prove little.
            Assert.True(hits.Length > 100 && pcd[i].Skipped > 0, "the fixture has hits and misses");
            Assert.Equal(hits.Length, seq.Scans[i].Length);
            Assert.Equal(hits.Length, seq.Labels[i].Length);
            for (int p = 0; p < hits.Length; p++)
            {
                // Coordinates must match to the last bit, while intensity is scaled from 0–255 to
                // 0–1 (51 becomes 0.2) and is compared to six decimals.
                Assert.Equal((hits[p].X, hits[p].Y, hits[p].Z), (seq.Scans[i][p].X, seq.Scans[i][p].Y, seq.Scans[i][p].Z));
                Assert.Equal(hits[p].Intensity / 255f, seq.Scans[i][p].Remission, 6);
                Assert.Equal(GroundTruth.KittiLabel(hits[p]), seq.Labels[i][p]);
            }
            Assert.Equal(i * 0.1, seq.Times[i], 9);
        }
        // The class sits in the low 16 bits and the instance in the high 16, so class 10 of
        // instance 7 is 10 + 7 × 65,536 = 458,762. Finding this and the bare 50 shows that the
        // scene yields labels both with and without an instance.
        var labels = seq.Labels.SelectMany(l => l).ToHashSet();
        Assert.Contains(50u, labels);
        Assert.Contains(10u | (7u << 16), labels);
        // The first pose is the origin; the vehicle drives straight ahead (robotics +x) without turning.
        Assert.Equal([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0], seq.Poses[0]);
        // A pose is a 3 × 4 matrix written row by row: entries 3, 7 and 11 are the translation in
        // x, y and z, and entry 0 stays at 1 while the vehicle does not turn.
        for (int i = 1; i < turns; i++)
        {
            // The first revolution's start pose is the sensor's to define; from then on a revolution is 0.1 s of driving.
            if (i > 1) Assert.Equal(DatasetRun.Speed * 0.1, seq.Poses[i][3] - seq.Poses[i - 1][3], 3);
            Assert.True(seq.Poses[i][3] > seq.Poses[i - 1][3]);
            Assert.Equal(0, seq.Poses[i][7], 4);
            Assert.Equal(0, seq.Poses[i][11], 4);
            Assert.Equal(1, seq.Poses[i][0], 6);
        }
        // Tr: the sensor in the vehicle's frame, scene (0, 1.5, 0.5) → robotics (0.5, 0, 1.5).
        var tr = seq.Calib["Tr"];
        // Rounding to five decimals lets the matrix be compared as a whole despite float noise.
        Assert.Equal([1, 0, 0, 0.5, 0, 1, 0, 0, 0, 0, 1, 1.5], tr.Select(v => Math.Round(v, 5)).ToArray());
        Assert.All(["P0", "P1", "P2", "P3"], k => Assert.Equal(12, seq.Calib[k].Length));

        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder("kitti"), "manifest.json")));
        var root = manifest.RootElement;
        Assert.Equal("kitti", root.GetProperty("format").GetString());
        // No seed was passed to Record, so this is the default that DatasetRun uses.
        Assert.Equal(3, root.GetProperty("seed").GetInt32());
        var sensor = root.GetProperty("sensors")[0];
        Assert.Equal("sequences/00", sensor.GetProperty("destination").GetString());
        Assert.Equal(turns, sensor.GetProperty("revolutions").GetInt32());
        Assert.Equal(4, sensor.GetProperty("profile").GetProperty("channels").GetInt32());
        // The calibration beside it describes the sensor in the same words, field for field.
        using var calibration = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder("kitti"), "calibration.json")));
        Assert.True(JsonElement.DeepEquals(sensor.GetProperty("profile"), calibration.RootElement.GetProperty("sensors")[0].GetProperty("profile")));
        Assert.Equal(Scanstage.Semantics.SemanticClasses.All.Count, root.GetProperty("classes").GetArrayLength());
        // Only hits are counted as points; the misses of the grid are left out.
        Assert.Equal(pcd.Sum(c => c.Cloud.Count), root.GetProperty("counts").GetProperty("points").GetInt64());
        // Four turns give four scans and four label files, and three more files are counted once
        // for the recording: 11.
        Assert.Equal(turns * 2 + 3, root.GetProperty("counts").GetProperty("files").GetInt64());
    }

    [Theory]
    [InlineData(ChunkCompression.Zstd, "zstd")]
    [InlineData(ChunkCompression.Lz4, "lz4")]
    [InlineData(ChunkCompression.None, "")]
    public void McapHoldsEveryPointTheMotionAndIndexesToSeekBy(ChunkCompression compression, string name)
    {
        const int turns = 4;
        var pcd = PcdRun(turns);
        var recording = DatasetRun.Record(Folder("mcap"), RecordFormat.Mcap, turns, compression: compression);
        Assert.Null(recording.Failure);
        // A finished bag stands under its final name only; the partial name marks one that was cut
        // short, as the resume tests use it.
        Assert.False(File.Exists(Path.Combine(Folder("mcap"), McapRecording.PartialName)));
        var bag = new McapTestReader(File.ReadAllBytes(Path.Combine(Folder("mcap"), McapRecording.FileName)));
        // The indexes are checked against the messages first, since the seek at the end of this
        // test depends on them.
        bag.CheckMessageIndexes();
        Assert.Equal("ros2", bag.Profile);
        Assert.All(bag.ChunkIndexes, ci => Assert.Equal(name, ci.Compression));
        Assert.All(bag.Schemas.Values, s => Assert.Equal("ros2msg", s.Encoding));
        Assert.All(bag.Channels.Values, c => Assert.Equal("cdr", c.Encoding));
        Assert.All(bag.Channels.Values, c => Assert.Contains("durability", c.Metadata["offered_qos_profiles"], StringComparison.Ordinal));
        var topics = bag.Channels.Values.ToDictionary(c => c.Topic, c => c.Id);
        Assert.Equal(["/clock", "/ground_truth/odom", "/lidar/points", "/tf", "/tf_static"], topics.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("sensor_msgs/msg/PointCloud2", bag.Schemas[bag.Channels[topics["/lidar/points"]].SchemaId].Name);
        string definition = Encoding.UTF8.GetString(bag.Schemas[bag.Channels[topics["/lidar/points"]].SchemaId].Data);
        // A ROS 2 schema carries the definitions of the types it uses after its own, each
        // introduced by a line of 80 equals signs and a MSG line.
        Assert.Contains("\n" + new string('=', 80) + "\nMSG: sensor_msgs/PointField\n", definition, StringComparison.Ordinal);

        var clouds = bag.Messages.Where(m => m.Channel == topics["/lidar/points"]).ToList();
        // Makes sure that the run holds at least one point with a class and an instance, so that
        // comparing labels below is not just comparing zeros.
        Assert.Contains(pcd.SelectMany(r => r.Cloud.Points), p => p.Label == 10 && p.Instance == 7);
        Assert.Equal(turns, clouds.Count);
        for (int i = 0; i < turns; i++)
        {
            var c = CdrPointCloud.Parse(clouds[i].Data);
            // Revolutions are 0.1 s apart, so the stamps are 0, 100,000,000, 200,000,000 and
            // 300,000,000 ns. The product is an int, which holds for up to 22 turns.
            Assert.Equal(((ulong)(i * 100_000_000), "lidar"), (c.StampNs, c.FrameId));
            Assert.Equal(((uint)pcd[i].DeclaredHeight, (uint)pcd[i].DeclaredWidth), (c.Height, c.Width));
            Assert.Equal(["x", "y", "z", "intensity", "time", "ring", "label", "instance"], c.Fields.Select(f => f.Name));
            Assert.False(c.BigEndian);
            // Dense would promise that no point is NaN, and the misses are.
            Assert.False(c.Dense);
            Assert.Equal(c.PointStep * c.Width, c.RowStep);
            // Every slot of the grid is there, misses as NaN; the hits, in order, are the PCD file's points.
            var slots = Enumerable.Range(0, (int)(c.Width * c.Height)).Where(p => !float.IsNaN(c.Float(p, "x"))).ToArray();
            // Hits and misses must add up to the grid: the NaN slots are as many as the points the
            // PCD reader skipped.
            Assert.Equal(pcd[i].Cloud.Count, slots.Length);
            Assert.Equal(pcd[i].Skipped, (int)(c.Width * c.Height) - slots.Length);
            for (int k = 0; k < slots.Length; k++)
            {
                int p = slots[k];
                // The k-th slot that is not NaN pairs with the k-th PCD point, so a change in the
                // order of points fails here even if the set of points is the same.
                var want = pcd[i].Cloud.Points[k];
                Assert.Equal(want.X, c.Float(p, "x"));
                Assert.Equal(want.Y, c.Float(p, "y"));
                Assert.Equal(want.Z, c.Float(p, "z"));
                Assert.Equal(want.Intensity, c.Float(p, "intensity"));
                Assert.Equal(want.Time, c.Float(p, "time"));
                Assert.Equal(want.Ring, c.UShort(p, "ring"));
                // Label and instance are expected as GroundTruth maps them, not as the PCD file
                // stores them; the other fields are compared unchanged.
                Assert.Equal(GroundTruth.Label(want), c.UShort(p, "label"));
                Assert.Equal(GroundTruth.Instance(want), c.UShort(p, "instance"));
            }
            // A cloud may be logged later than the time it is stamped with, but not earlier.
            Assert.True(clouds[i].LogTime >= c.StampNs);
        }

        // The vehicle's ground truth at 100 Hz over the run, and the mount once.
        var tf = bag.Messages.Where(m => m.Channel == topics["/tf"]).ToList();
        ulong span = bag.Stats!.End - bag.Stats.Start;
        // At one sample per 10 ms, a span of 400 ms holds 40 samples, or 41 when both ends have
        // one.
        Assert.InRange(tf.Count, (int)(span / 10_000_000), (int)(span / 10_000_000) + 1);
        // Zipping the list with itself shifted by one pairs each transform with the next, so a gap
        // or a doubled sample fails even when the total is right.
        Assert.All(tf.Zip(tf.Skip(1)), p => Assert.Equal(10_000_000UL, p.Second.LogTime - p.First.LogTime));
        Assert.Equal(tf.Count, bag.Messages.Count(m => m.Channel == topics["/ground_truth/odom"]));
        Assert.Equal(tf.Count, bag.Messages.Count(m => m.Channel == topics["/clock"]));
        Assert.Single(bag.Messages, m => m.Channel == topics["/tf_static"]);
        // A transform can be looked up at every cloud's stamp, the first (stamped 0) included: /tf brackets each one.
        Assert.All(clouds.Select(m => CdrPointCloud.Parse(m.Data).StampNs),
            stamp => Assert.True(tf[0].LogTime <= stamp && tf[^1].LogTime >= stamp, $"no /tf around {stamp} ns (from {tf[0].LogTime} to {tf[^1].LogTime})"));

        // A seek through the indexes alone finds exactly the messages from that time on.
        ulong at = clouds[2].LogTime - 5_000_000;
        var sought = bag.Seek(at);
        Assert.Equal(bag.Messages.Count(m => m.LogTime >= at), sought.Count);
        // The start lies 5 ms before the third cloud's log time, so of the four clouds only the
        // last two are found.
        Assert.Equal(2, sought.Count(m => m.Channel == topics["/lidar/points"]));
    }

    /// <summary>
    /// Characters such as a hyphen or dot become underscores, and a name that starts with a digit
    /// gets the prefix "sensor_", since a ROS name may not begin with one.
    /// </summary>
    [Theory]
    [InlineData("lidar", "lidar")]
    [InlineData("sensor-mount", "sensor_mount")]
    [InlineData("corner.front_left", "corner_front_left")]
    [InlineData("2nd", "sensor_2nd")]
    public void SensorsTakeNamesRosAcceptsForTopicsAndFrames(string sensor, string ros) => Assert.Equal(ros, McapRecording.RosName(sensor));

    [Theory]
    [InlineData(RecordFormat.Pcd, false)]
    [InlineData(RecordFormat.Kitti, false)]
    [InlineData(RecordFormat.Mcap, false)]
    [InlineData(RecordFormat.Kitti, true)]
    [InlineData(RecordFormat.Mcap, true)]
    public void AResumedRecordingHasTheBytesOfAnUnbrokenOne(RecordFormat format, bool endedInOrder)
    {
        // The reference is five turns in one go; both branches below must end with the same files
        // and bytes.
        DatasetRun.Record(Folder("whole"), format, turns: 5);
        if (endedInOrder)
        {
            // Interrupted and ended in order: closed, with a manifest that says it stopped short.
            string stopped = Folder("stopped");
            DatasetRun.Record(stopped, format, turns: 5, stopAfter: 3);
            // A run that stopped short still closes its files, so completeness has to be told from
            // what the folder records, not from a manifest being there.
            Assert.False(RecordingFolder.IsComplete(stopped));
            var continued = DatasetRun.Record(stopped, format, turns: 5, resume: true);
            Assert.Null(continued.Failure);
            Assert.True(RecordingFolder.IsComplete(stopped));
            SameRecording(Folder("whole"), stopped);
            return;
        }
        // A run killed after three revolutions: its closing files never written, a temporary file left behind.
        string broken = Folder("broken");
        // The killed state is made from a complete run of three turns by taking away what a kill
        // would have prevented and adding what it might leave.
        DatasetRun.Record(broken, format, turns: 3);
        File.Delete(Path.Combine(broken, DatasetManifest.FileName));
        foreach (var f in Directory.GetFiles(broken, "*.txt", SearchOption.AllDirectories)) File.Delete(f);
        if (format == RecordFormat.Mcap)
        {
            // Its bag as far as the third chunk, with whatever the kill left after it.
            File.Move(Path.Combine(broken, McapRecording.FileName), Path.Combine(broken, McapRecording.PartialName));
        }
        // Both leftovers concern revolution 3, the first one not finished: a temporary file, and
        // an index row that breaks off in the middle. The resumed run must remove the one and cut
        // off the other, or the comparison at the end fails.
        File.WriteAllText(Path.Combine(broken, ".lidar-000003.pcd.abcdefgh.ijk.tmp"), "half a file");
        File.AppendAllText(Path.Combine(broken, "index.csv"), "3,lid");

        // The resumed run writes on its own thread, as the program does: the same bytes all the same.
        var resumed = DatasetRun.Record(broken, format, turns: 5, resume: true, background: true);
        // Of the five turns, the three already on disk are simulated again but not written anew,
        // and the remaining two are written.
        Assert.Null(resumed.Failure);
        Assert.Equal((2, 3), (resumed.RevolutionsWritten, resumed.RevolutionsReplayed));
        SameRecording(Folder("whole"), broken);
    }

    /// <summary>
    /// The writer thread takes clouds over: copies while it falls behind, and once it keeps up the
    /// clouds it has done with, refilled in place; more revolutions than may wait at once, so every
    /// cloud comes round again.
    /// </summary>
    [Theory]
    [InlineData(RecordFormat.Pcd, false)]
    [InlineData(RecordFormat.Pcd, true)]
    [InlineData(RecordFormat.Kitti, true)]
    [InlineData(RecordFormat.Mcap, false)]
    [InlineData(RecordFormat.Mcap, true)]
    public void ARecordingWrittenOnItsOwnThreadHasTheBytesOfOneWrittenInLine(RecordFormat format, bool writerKeepsUp)
    {
        DatasetRun.Record(Folder("inline"), format, turns: 9);
        var background = DatasetRun.Record(Folder("background"), format, turns: 9, background: true, settle: writerKeepsUp);
        // Checked before the bytes, so that an error on the writer thread is reported as itself
        // and not as a file that differs.
        Assert.Null(background.Failure);
        SameRecording(Folder("inline"), Folder("background"));
    }

    [Fact]
    public void ABagThisRunDoesNotReproduceIsNotResumed()
    {
        string broken = Folder("other");
        // Seed 3 here and seed 4 below give different runs, so the revolutions simulated again
        // cannot match those already in the bag.
        DatasetRun.Record(broken, RecordFormat.Mcap, turns: 2, seed: 3);
        File.Delete(Path.Combine(broken, DatasetManifest.FileName));
        File.Move(Path.Combine(broken, McapRecording.FileName), Path.Combine(broken, McapRecording.PartialName));
        var resumed = DatasetRun.Record(broken, RecordFormat.Mcap, turns: 4, seed: 4, resume: true);
        // The refusal comes back as text in Failure; Record does not throw.
        Assert.Contains("does not reproduce", resumed.Failure, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(broken, McapRecording.PartialName)), "the earlier run's bag is kept");
    }

    [Fact]
    public void ClearingAFolderRemovesOnlyTheRecordingsOwnFiles()
    {
        string folder = Folder("mixed");
        // Two formats go into the same folder, one after the other, so Clear is tried on a folder
        // that has been used for both.
        DatasetRun.Record(folder, RecordFormat.Kitti, turns: 2);
        DatasetRun.Record(folder, RecordFormat.Pcd, turns: 1, resume: false);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        // This foreign file lies inside a folder that the recording made, so that folder has to
        // survive along with it.
        File.WriteAllText(Path.Combine(folder, "sequences", "00", "velodyne", "README"), "mine too");
        Assert.True(RecordingFolder.HoldsRecording(folder));
        RecordingFolder.Clear(folder);
        Assert.Equal(["notes.txt", Path.Combine("sequences", "00", "velodyne", "README")], Files(folder));
        Assert.False(RecordingFolder.HoldsRecording(folder) && File.Exists(Path.Combine(folder, "index.csv")));
    }

    [Fact]
    public void MergeNumbersEverySequenceAndRefusesAnInputThatDoesNotHoldWhatItsManifestSays()
    {
        // The inputs differ in seed and in number of turns, so sequences swapped or numbered
        // wrongly show in the counts below.
        DatasetRun.Record(Folder("s1"), RecordFormat.Kitti, turns: 2, seed: 1);
        DatasetRun.Record(Folder("s2"), RecordFormat.Kitti, turns: 3, seed: 2);
        var merged = DatasetMerge.Run(Folder("all"), [Folder("s1"), Folder("s2")]);
        Assert.True(merged.ExitCode == 0, string.Join('\n', merged.Messages));
        Assert.Equal(2, new KittiTestReader(Path.Combine(Folder("all"), "sequences", "00")).Scans.Count);
        var second = new KittiTestReader(Path.Combine(Folder("all"), "sequences", "01"));
        Assert.Equal(3, second.Scans.Count);
        // Only the three-turn input has a scan 000002, and it must arrive under sequence 01 with
        // its bytes unchanged.
        Assert.True(File.ReadAllBytes(Path.Combine(Folder("s2"), "sequences", "00", "velodyne", "000002.bin"))
            .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder("all"), "sequences", "01", "velodyne", "000002.bin"))));
        using (var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder("all"), "manifest.json"))))
        {
            var sources = manifest.RootElement.GetProperty("sources");
            Assert.Equal([1, 2], sources.EnumerateArray().Select(s => s.GetProperty("seed").GetInt32()));
            Assert.Equal("sequences/01", sources[1].GetProperty("sequences")[0].GetProperty("to").GetString());
            // Two turns and three turns add up to five.
            Assert.Equal(5, manifest.RootElement.GetProperty("counts").GetProperty("revolutions").GetInt32());
        }

        // The input is the same good one as before; it is refused because the output folder
        // already holds the first merge.
        Assert.Equal(2, DatasetMerge.Run(Folder("all"), [Folder("s1")]).ExitCode);
        // The manifest of s2 still speaks for this label file, so the input no longer holds what
        // it claims, and the message must name the missing number.
        File.Delete(Path.Combine(Folder("s2"), "sequences", "00", "labels", "000001.label"));
        var refused = DatasetMerge.Run(Folder("again"), [Folder("s1"), Folder("s2")]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("000001", refused.Messages[0], StringComparison.Ordinal);
        // A refused merge leaves no output folder behind, so the next call can use the same name.
        Assert.False(Directory.Exists(Folder("again")));
        DatasetRun.Record(Folder("m"), RecordFormat.Mcap, turns: 1);
        Assert.Contains("not a kitti recording", DatasetMerge.Run(Folder("again"), [Folder("m")]).Messages[0], StringComparison.Ordinal);
    }

    /// <summary>The same files, byte for byte, but for the manifest (it holds the wall time).</summary>
    private static void SameRecording(string want, string got)
    {
        // Comparing the lists first catches a missing or an extra file, a leftover temporary one
        // included. The manifest is left out of the byte comparison only; it must still be present
        // on both sides.
        Assert.Equal(Files(want), Files(got));
        foreach (var f in Files(want).Where(f => f != DatasetManifest.FileName))
            Assert.True(File.ReadAllBytes(Path.Combine(want, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(got, f))), $"{f} differs");
    }

    /// <summary>
    /// Paths are relative so that two folders can be compared, and sorted ordinally because neither
    /// the file system's order nor the culture may affect the result.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f))
            .Order(StringComparer.Ordinal).ToArray();
}
