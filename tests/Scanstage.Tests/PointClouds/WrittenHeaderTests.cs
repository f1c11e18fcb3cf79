/*
 * Writes sample clouds in several PCD and PLY variants and checks the bytes without calling the
 * project's readers. SplitHeader cuts the header into lines and returns the offset of the first
 * body byte; the tests compare the lines with literal text, then use the offset to check body
 * length and read values at fixed places. Those places follow from the declared sizes: 22 bytes
 * for the six sensor fields, with more after them for labels.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Scanstage.PointClouds;
using Variant = Scanstage.Tests.PointClouds.CloudSamples.Variant;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds;

/// <summary>
/// Written headers checked line by line against the formats' rules with a parser of its own,
/// so a fault shared by our writer and reader cannot hide.
/// </summary>
public class WrittenHeaderTests
{
    /// <summary>
    /// Reads lines up to and including the one that starts with lastKeyword; the body begins right
    /// after that line's newline. Stopping there matters, since a binary body may hold newline
    /// bytes of its own.
    /// </summary>
    private static (string[] Lines, int DataOffset) SplitHeader(byte[] file, string lastKeyword)
    {
        var lines = new List<string>();
        int at = 0;
        while (true)
        {
            int end = Array.IndexOf(file, (byte)'\n', at);
            // IndexOf gives -1 when no newline is left, so a header lacking its last keyword fails
            // here instead of looping on.
            Assert.True(end > 0, "header ends with a newline");
            string line = Encoding.ASCII.GetString(file, at, end - at);
            Assert.DoesNotContain('\r', line);
            lines.Add(line);
            at = end + 1;
            if (line.StartsWith(lastKeyword, StringComparison.Ordinal)) return (lines.ToArray(), at);
        }
    }

    [Theory]
    [InlineData(Variant.PcdBinary, true)]
    [InlineData(Variant.PcdBinary, false)]
    [InlineData(Variant.PcdAscii, true)]
    [InlineData(Variant.PcdCompressed, false)]
    public void PcdHeaderHoldsTheStandardKeywordsInOrder(Variant variant, bool organized)
    {
        // Both cases start from the same points, misses included. The organized file keeps the 16
        // by 4 grid, while the unorganized one is written as a single row of hits.
        var cloud = organized ? CloudSamples.Organized() : PointCloudData.Unorganized(CloudSamples.Organized().Points);
        cloud.Frame = CloudFrame.Sensor;
        var file = CloudSamples.Write(cloud, variant);
        var (lines, offset) = SplitHeader(file, "DATA");

        var comments = lines.TakeWhile(l => l.StartsWith('#')).ToArray();
        Assert.Contains(comments, c => c.Contains("x = scene Z (forward), y = -scene X (left), z = scene Y (up)", StringComparison.Ordinal));
        var keys = lines.Skip(comments.Length).Select(l => l.Split(' ')).ToArray();
        Assert.Equal(["VERSION", "FIELDS", "SIZE", "TYPE", "COUNT", "WIDTH", "HEIGHT", "VIEWPOINT", "POINTS", "DATA"], keys.Select(k => k[0]));
        Assert.Equal("VERSION 0.7", string.Join(' ', keys[0]));
        Assert.Equal("FIELDS x y z intensity ring time", string.Join(' ', keys[1]));
        Assert.Equal("SIZE 4 4 4 4 2 4", string.Join(' ', keys[2]));
        Assert.Equal("TYPE F F F F U F", string.Join(' ', keys[3]));
        Assert.Equal("COUNT 1 1 1 1 1 1", string.Join(' ', keys[4]));
        int width = int.Parse(keys[5][1], CultureInfo.InvariantCulture);
        int height = int.Parse(keys[6][1], CultureInfo.InvariantCulture);
        int hits = CloudSamples.Hits(cloud).Length;
        Assert.Equal(organized ? (16, 4) : (hits, 1), (width, height));
        // The position comes first, then the quaternion with w leading: no offset and no rotation
        // in the sensor frame.
        Assert.Equal(["0", "0", "0", "1", "0", "0", "0"], keys[7][1..]);
        Assert.Equal(width * height, int.Parse(keys[8][1], CultureInfo.InvariantCulture));
        Assert.Equal(variant switch { Variant.PcdAscii => "ascii", Variant.PcdCompressed => "binary_compressed", _ => "binary" }, keys[9][1]);

        int points = width * height;
        if (variant == Variant.PcdBinary)
        {
            // A record is x, y, z and intensity at 0 to 15, ring at 16 and time at 18: 4 * 4 + 2 +
            // 4 = 22 bytes.
            Assert.Equal(points * 22, file.Length - offset);
            var first = cloud.Organized ? cloud.Points[0] : CloudSamples.Hits(cloud)[0];
            Assert.Equal(first.X, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(offset)));
            Assert.Equal(first.Ring, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(offset + 16)));
            Assert.Equal(first.Time, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(offset + 18)));
            // An organized file keeps a miss as NaN x, y and z; an unorganized one holds hits only.
            Assert.Equal(organized, float.IsNaN(BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(offset + 22 + 8))));
        }
        else if (variant == Variant.PcdAscii)
        {
            var data = Encoding.ASCII.GetString(file, offset, file.Length - offset).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(points, data.Length);
            Assert.All(data, l => Assert.Equal(6, l.Split(' ').Length));
            // Relies on the ASCII case being organized: the second row is the sample's miss, which
            // an unorganized file would leave out.
            Assert.Equal("nan nan nan", string.Join(' ', data[1].Split(' ')[..3]));
        }
        else
        {
            // The block opens with two sizes: packed bytes at 0 and expanded bytes at 4. The
            // packed size must account for the rest of the file after these 8 bytes.
            Assert.Equal((uint)(points * 22), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset + 4)));
            Assert.Equal(file.Length - offset - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset)));
        }
    }

    [Fact]
    public void PcdViewpointIsTheSensorPoseInTheFileFrame()
    {
        var file = CloudSamples.Write(CloudSamples.UnorganizedWithColours(), Variant.PcdBinary);
        var viewpoint = SplitHeader(file, "DATA").Lines.Single(l => l.StartsWith("VIEWPOINT", StringComparison.Ordinal)).Split(' ')[1..]
            .Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var pose = CloudSamples.UnorganizedWithColours().Viewpoint;
        // The file puts w before x, y and z. The comparison is exact, so the header's text must
        // carry enough digits to give back the same floats.
        Assert.Equal([pose.Position.X, pose.Position.Y, pose.Position.Z, pose.Rotation.W, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z], viewpoint);
    }

    [Theory]
    [InlineData(Variant.PlyLittle, "binary_little_endian")]
    [InlineData(Variant.PlyAscii, "ascii")]
    [InlineData(Variant.PlyBig, "binary_big_endian")]
    public void PlyHeaderDeclaresOneVertexElementOfTheSixProperties(Variant variant, string format)
    {
        var cloud = CloudSamples.Organized();
        var file = CloudSamples.Write(cloud, variant);
        var (lines, offset) = SplitHeader(file, "end_header");
        // PLY has no grid here: even an organized cloud is written as its hits, so the vertex
        // count is the number of hits and not width times height.
        int hits = CloudSamples.Hits(cloud).Length;

        Assert.Equal("ply", lines[0]);
        Assert.Equal($"format {format} 1.0", lines[1]);
        // Comments are taken out before the comparison, so whatever else is left must match the
        // expected lines exactly, in order and with nothing added.
        var rest = lines.Skip(2).Where(l => !l.StartsWith("comment ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(lines, l => l.StartsWith("comment frame sensor", StringComparison.Ordinal) && l.Contains("x = scene Z", StringComparison.Ordinal));
        Assert.Equal(
            [$"element vertex {hits}", "property float x", "property float y", "property float z", "property float intensity", "property ushort ring", "property float time", "end_header"],
            rest);
        if (variant == Variant.PlyAscii)
        {
            var data = Encoding.ASCII.GetString(file, offset, file.Length - offset).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(hits, data.Length);
            Assert.All(data, l => Assert.Equal(6, l.Split(' ').Length));
        }
        else
        {
            Assert.Equal(hits * 22, file.Length - offset);
            // The first vertex in the file is the first hit, so this holds because the sample's
            // first point is one.
            var first = cloud.Points[0];
            var x = variant == Variant.PlyBig ? BinaryPrimitives.ReadSingleBigEndian(file.AsSpan(offset)) : BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(offset));
            Assert.Equal(first.X, x);
        }
    }

    [Fact]
    public void LabelledPcdAddsLabelAndInstanceAsFourByteUnsignedFields()
    {
        var cloud = CloudSamples.Labelled(CloudFields.Sensor | CloudFields.Label);
        var file = CloudSamples.Write(cloud, Variant.PcdBinary);
        var (lines, offset) = SplitHeader(file, "DATA");

        Assert.Contains("FIELDS x y z intensity ring time label instance", lines);
        Assert.Contains("SIZE 4 4 4 4 2 4 4 4", lines);
        Assert.Contains("TYPE F F F F U F U U", lines);
        Assert.Contains("COUNT 1 1 1 1 1 1 1 1", lines);
        // Label and instance add 4 bytes each to the 22, at offsets 22 and 26. The length also
        // shows that each point has a record, which lets the loop use one index for both cloud and
        // file.
        Assert.Equal(cloud.Count * 30, file.Length - offset);
        for (int i = 0; i < cloud.Count; i += 7)
        {
            int at = offset + i * 30;
            Assert.Equal(cloud.Points[i].Time, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(at + 18)));
            Assert.Equal(cloud.Points[i].Label, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 22)));
            Assert.Equal(cloud.Points[i].Instance, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 26)));
        }
    }

    [Fact]
    public void LabelledPlyDeclaresUnsignedLabelInstanceAndReturn()
    {
        var file = CloudSamples.Write(CloudSamples.Labelled(), Variant.PlyBig);
        var (lines, offset) = SplitHeader(file, "end_header");
        var properties = lines.Where(l => l.StartsWith("property ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["property float x", "property float y", "property float z", "property float intensity", "property ushort ring",
             "property float time", "property uint label", "property uint instance", "property uchar return"],
            properties);
        // Misses are not written, so the first record is the first hit. The sample is built a
        // second time here and must come out the same. The return byte follows the instance, at 26
        // + 4 = 30.
        var first = CloudSamples.Hits(CloudSamples.Labelled())[0];
        Assert.Equal(first.Instance, BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset + 26)));
        Assert.Equal(first.Return, file[offset + 30]);
    }
}
