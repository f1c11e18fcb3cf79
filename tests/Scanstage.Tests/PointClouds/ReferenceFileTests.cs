/*
 * Feeds literal PCD and PLY bytes to the two readers and compares the resulting cloud with values
 * worked out by hand. Each test builds a header, adds a body that matches it and makes one read
 * call; no state is shared between tests. Where a binary body needs several numeric records, a
 * local function packs one at fixed offsets and appends it to the byte list, so its offsets must
 * follow the order and sizes the header declares. Coordinates come through as the file gives them,
 * with no change of axes. A point with a NaN or infinite coordinate is left out of the cloud and
 * counted in Skipped.
 */
using System.Buffers.Binary;
using System.Text;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;
using Scanstage.PointClouds.Ply;

namespace Scanstage.Tests.PointClouds;

/// <summary>
/// Files written by hand, one per format variant, in layouts our writers never produce: other
/// field orders and types, skipped fields and elements, packed colours, CR LF lines.
/// </summary>
public class ReferenceFileTests
{
    [Fact]
    public void AsciiPcdWithFieldsInAnotherOrderAMultiValueFieldAndUintColour()
    {
        // A data row has eight values for six fields, because COUNT gives normal three. The first
        // row therefore splits into rgb 16711680, normal 0 0 1, x 1.5, y -2, z 0.25 and intensity
        // 200. A reader that took one value per field would read x from the normal.
        string text =
            "# written by hand\r\n" +
            "VERSION .7\r\n" +
            "FIELDS rgb normal x y z intensity\r\n" +
            "SIZE 4 4 4 4 8 1\r\n" +
            "TYPE U F F F F U\r\n" +
            "COUNT 1 3 1 1 1 1\r\n" +
            "WIDTH 3\r\nHEIGHT 1\r\n" +
            "VIEWPOINT 1 2 3 1 0 0 0\r\n" +
            "POINTS 3\r\n" +
            "DATA ascii\r\n" +
            "16711680 0 0 1 1.5 -2 0.25 200\r\n" +
            "255 0 1 0 nan nan nan 3\r\n" +
            "\r\n" +
            "65280 1 0 0 -1e3 4 5 0\r\n";
        var result = PcdReader.Read(Encoding.ASCII.GetBytes(text));

        // Three rows are declared and two come back: the nan row is dropped, while the blank line
        // before the last row is neither a point nor a skip.
        Assert.Equal([new CloudPoint(1.5f, -2f, 0.25f, 200f), new CloudPoint(-1000f, 4f, 5f, 0f)], result.Cloud.Points);
        // Colours must stay in step with the points: 16711680 is 0xFF0000 and 65280 is 0x00FF00,
        // and the 255 of the dropped row has to go with its point.
        Assert.Equal([0xFF0000u, 0x00FF00u], result.Cloud.Rgb!);
        Assert.Equal(1, result.Skipped);
        Assert.Equal(CloudFields.Intensity | CloudFields.Rgb, result.Cloud.Fields);
        // VIEWPOINT holds the position first and then the quaternion with w leading, so 1 2 3 is
        // the position and 1 0 0 0 is no rotation.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), result.Cloud.Viewpoint.Position);
    }

    [Fact]
    public void BinaryPcdWithDoublesSmallIntegersPaddingAndFloatPackedColour()
    {
        var header = "VERSION 0.7\nFIELDS intensity x y z _ ring time rgb\nSIZE 1 8 8 8 1 4 8 4\nTYPE U F F F U I F F\nCOUNT 1 1 1 1 2 1 1 1\n"
            + "WIDTH 2\nHEIGHT 1\nPOINTS 2\nDATA binary\n";
        var data = new List<byte>(Encoding.ASCII.GetBytes(header));
        // Packs one 43-byte record: intensity at 0, x, y and z at 1, 9 and 17, two padding bytes
        // at 25, ring at 27, time at 31 and colour at 39. A change to the header's SIZE or COUNT
        // must be repeated in these offsets.
        void Record(byte intensity, double x, double y, double z, int ring, double time, uint rgb)
        {
            var r = new byte[1 + 24 + 2 + 4 + 8 + 4];
            r[0] = intensity;
            BinaryPrimitives.WriteDoubleLittleEndian(r.AsSpan(1), x);
            BinaryPrimitives.WriteDoubleLittleEndian(r.AsSpan(9), y);
            BinaryPrimitives.WriteDoubleLittleEndian(r.AsSpan(17), z);
            // The padding is non-zero, so a reader that gave the two-byte field the wrong width
            // would get a wrong ring, time and colour rather than harmless zeros.
            r[25] = 0xAA;
            r[26] = 0x55;
            BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(27), ring);
            BinaryPrimitives.WriteDoubleLittleEndian(r.AsSpan(31), time);
            // The header types rgb as F, yet the bytes are an integer's: the reader has to take
            // the field's bits as they are, not convert the float's value to a number.
            BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(39), rgb);
            data.AddRange(r);
        }
        Record(9, 1.25, -2.5, 3.75, 5, 0.5, 0x102030);
        // The negative ring does not fit the cloud's unsigned ring, and the expected point below
        // has it as 0. An intensity of 0 is an ordinary value and does not make the point a miss.
        Record(0, -0.5, 0.5, 100, -3, 1e-3, 0xFFFFFF);
        var result = PcdReader.Read(data.ToArray());

        Assert.Equal([new CloudPoint(1.25f, -2.5f, 3.75f, 9f, 5, 0.5f), new CloudPoint(-0.5f, 0.5f, 100f, 0f, 0, 1e-3f)], result.Cloud.Points);
        Assert.Equal([0x102030u, 0xFFFFFFu], result.Cloud.Rgb!);
        Assert.Equal(CloudFields.Sensor | CloudFields.Rgb, result.Cloud.Fields);
    }

    [Fact]
    public void CompressedPcdWithLiteralRunsAndAnOverlappingBackReference()
    {
        // Four points of x, y, z; field by field: 16 bytes of x, 16 of y, then 16 zero bytes of z.
        var plain = new byte[48];
        float[] xs = [1, 2, 3, 4], ys = [-1, -2, -3, -4];
        for (int i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(4 * i), xs[i]);
            BinaryPrimitives.WriteSingleLittleEndian(plain.AsSpan(16 + 4 * i), ys[i]);
        }
        // A control byte below 32 starts a literal run one longer than its value, so 31 announces
        // the 32 bytes of x and y that follow.
        var packed = new List<byte> { 31 };
        packed.AddRange(plain.AsSpan(0, 32).ToArray());
        packed.AddRange([0, 0x00]);            // one literal zero
        // The top three bits, all set, say the length goes on in the next byte: 7 + 6 + 2 = 15.
        // Offset 0 means one byte back, so the copy reads bytes it has just written and must run
        // byte by byte. The total is 32 + 1 + 15 = 48.
        packed.AddRange([0xE0, 15 - 2 - 7, 0]); // copy 15 bytes from one back: the zeros repeat
        var header = Encoding.ASCII.GetBytes("VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 1\nWIDTH 4\nHEIGHT 1\nPOINTS 4\nDATA binary_compressed\n");
        var data = new List<byte>(header);
        var sizes = new byte[8];
        // Two little-endian sizes stand before the block: the packed one first, here 1 + 32 + 2 +
        // 3 = 38, then the expanded one, 48.
        BinaryPrimitives.WriteUInt32LittleEndian(sizes, (uint)packed.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(sizes.AsSpan(4), 48);
        data.AddRange(sizes);
        data.AddRange(packed);
        var result = PcdReader.Read(data.ToArray());

        Assert.Equal(Enumerable.Range(0, 4).Select(i => new CloudPoint(xs[i], ys[i], 0f)), result.Cloud.Points);
        Assert.Equal(CloudFields.None, result.Cloud.Fields);
    }

    [Fact]
    public void AsciiPlyWithShuffledPropertiesColoursAndAFaceList()
    {
        // A vertex row runs z, red, x, green, blue, y, nx. The second row, -6 1 4 2 3 5 0.5, is
        // thus the point (4, 5, -6) with colour 0x010203. The last line belongs to the face and
        // must not be read as a vertex.
        string text =
            "ply\nformat ascii 1.0\ncomment written by hand\nobj_info nothing\n" +
            "element vertex 3\nproperty float z\nproperty uchar red\nproperty float x\nproperty uchar green\nproperty uchar blue\nproperty float y\nproperty double nx\n" +
            "element face 1\nproperty list uchar int vertex_indices\nend_header\n" +
            "3 255 1 0 0 2 0.5\n" +
            "-6 1 4 2 3 5 0.5\n" +
            "nan 0 0 0 0 0 0\n" +
            "3 0 1 2\n";
        var result = PlyReader.Read(Encoding.ASCII.GetBytes(text));

        Assert.Equal([new CloudPoint(1f, 2f, 3f), new CloudPoint(4f, 5f, -6f)], result.Cloud.Points);
        Assert.Equal([0xFF0000u, 0x010203u], result.Cloud.Rgb!);
        Assert.Equal(1, result.Skipped);
    }

    [Fact]
    public void LittleEndianPlyWithAnElementBeforeTheVertexAndOtherTypes()
    {
        var header = "ply\nformat binary_little_endian 1.0\nelement camera 1\nproperty float32 fov\nproperty int8 id\n"
            + "element vertex 2\nproperty uint8 intensity\nproperty float64 x\nproperty float y\nproperty int16 z\nproperty uint ring\nproperty double time\n"
            + "element face 1\nproperty list uint8 int32 vertex_indices\nend_header\n";
        var data = new List<byte>(Encoding.ASCII.GetBytes(header));
        // The one camera takes 4 bytes of fov and 1 of id; the reader must step over exactly these
        // five to land on the first vertex.
        data.AddRange(new byte[5]);
        void Vertex(byte intensity, double x, float y, short z, uint ring, double time)
        {
            var r = new byte[1 + 8 + 4 + 2 + 4 + 8];
            r[0] = intensity;
            BinaryPrimitives.WriteDoubleLittleEndian(r.AsSpan(1), x);
            BinaryPrimitives.WriteSingleLittleEndian(r.AsSpan(9), y);
            BinaryPrimitives.WriteInt16LittleEndian(r.AsSpan(13), z);
            BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(15), ring);
            BinaryPrimitives.WriteDoubleLittleEndian(r.AsSpan(19), time);
            data.AddRange(r);
        }
        Vertex(12, 0.5, -1.5f, -7, 3, 0.25);
        Vertex(255, 1e3, 2f, 300, 127, 0);
        // One face after the vertices: a count of 2, then two four-byte indices.
        data.AddRange([2, 0, 0, 0, 0, 1, 0, 0, 0]);
        var result = PlyReader.Read(data.ToArray());

        Assert.Equal([new CloudPoint(0.5f, -1.5f, -7f, 12f, 3, 0.25f), new CloudPoint(1000f, 2f, 300f, 255f, 127, 0f)], result.Cloud.Points);
        Assert.Equal(CloudFields.Sensor, result.Cloud.Fields);
    }

    [Fact]
    public void BigEndianPlyWithAListElementToWalkBeforeTheVertex()
    {
        var header = "ply\nformat binary_big_endian 1.0\nelement face 2\nproperty list uchar int vertex_indices\nproperty ushort flags\n"
            + "element vertex 2\nproperty float x\nproperty float y\nproperty float z\nproperty ushort ring\nproperty float intensity\nend_header\n";
        var data = new List<byte>(Encoding.ASCII.GetBytes(header));
        // The length of a face is known only from its count byte: this one takes 1 + 3 * 4 + 2 =
        // 15 bytes, and the empty one below takes 3. The reader has to walk both to find where the
        // vertices start.
        data.AddRange([3, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 7]);
        data.AddRange([0, 0, 9]);
        void Vertex(float x, float y, float z, ushort ring, float intensity)
        {
            var r = new byte[18];
            BinaryPrimitives.WriteSingleBigEndian(r, x);
            BinaryPrimitives.WriteSingleBigEndian(r.AsSpan(4), y);
            BinaryPrimitives.WriteSingleBigEndian(r.AsSpan(8), z);
            BinaryPrimitives.WriteUInt16BigEndian(r.AsSpan(12), ring);
            BinaryPrimitives.WriteSingleBigEndian(r.AsSpan(14), intensity);
            data.AddRange(r);
        }
        // Ring 513 is 0x0201, two different bytes, so reading it in the wrong order would give
        // 258.
        Vertex(1f, 2f, 3f, 513, 0.75f);
        Vertex(-1f, float.PositiveInfinity, 0f, 0, 0f);
        var result = PlyReader.Read(data.ToArray());

        Assert.Equal([new CloudPoint(1f, 2f, 3f, 0.75f, 513)], result.Cloud.Points);
        Assert.Equal(1, result.Skipped);
        Assert.Equal(CloudFields.Intensity | CloudFields.Ring, result.Cloud.Fields);
    }

    [Fact]
    public void AsciiPlyElementsWithoutPropertiesTakeNoLinesHoweverManyTheyDeclare()
    {
        // The marker count is beyond 32 bits, so it must be held in a wider integer. The single
        // body line is the vertex's: if a marker took it, no point would be left.
        string text = "ply\nformat ascii 1.0\nelement marker 999999999999\nelement vertex 1\nproperty float x\nproperty float y\nproperty float z\nend_header\n1 2 3\n";
        Assert.Equal([new CloudPoint(1f, 2f, 3f)], PlyReader.Read(Encoding.ASCII.GetBytes(text)).Cloud.Points);
    }
}
