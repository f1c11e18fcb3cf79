/*
 * Builds small clouds with fixed contents and converts them to and from bytes in each supported
 * format. A test can take a cloud from Organized, UnorganizedWithColours or Labelled, pass it
 * through Write and Read with the same Variant, and compare what comes back by means of Hits and
 * HitColours. The values come from formulas or literals, so each run sees the same data.
 */
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;
using Scanstage.PointClouds.Ply;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds;

/// <summary>Small deterministic clouds and the writer variants the tests run over.</summary>
public static class CloudSamples
{
    public enum Variant
    {
        PcdBinary,
        PcdAscii,
        PcdCompressed,
        PlyLittle,
        PlyAscii,
        PlyBig,
    }

    public static readonly Variant[] Variants = Enum.GetValues<Variant>();

    /// <summary>An organized grid of <paramref name="columns"/> × <paramref name="rows"/> with every third point a miss.</summary>
    public static PointCloudData Organized(int columns = 16, int rows = 4)
    {
        var points = new CloudPoint[columns * rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // Row-major order: row 2, column 3 of a 16-wide grid is index 35.
                int i = r * columns + c;
                float t = i * 1.5e-5f;
                // Indices 1, 4, 7 and so on are misses, which in the default grid of 64 makes 21
                // misses and 43 hits. A miss still carries its row as ring and its time. The term
                // 0.1 / (i + 1) gives x a different small offset at each index, and the + 1 avoids
                // a division by zero at index 0.
                points[i] = i % 3 == 1
                    ? CloudPoint.Miss((ushort)r, t)
                    : new CloudPoint(MathF.Cos(c * 0.39f) * (3f + r) + 0.1f / (i + 1), MathF.Sin(c * 0.39f) * (3f + r), r * 0.25f - 0.3f, i * 0.37f % 100f, (ushort)r, t);
            }
        }
        var cloud = PointCloudData.OrganizedGrid(points, columns, rows);
        cloud.Frame = CloudFrame.Sensor;
        return cloud;
    }

    /// <summary>An unorganized cloud with colours, a miss among its points and awkward values (−0, tiny, huge).</summary>
    public static PointCloudData UnorganizedWithColours()
    {
        // The values test the limits of a round trip: 3.4e38 lies just below the largest float,
        // 65535 is the largest ring, and 1/3 and 1/7 have no short decimal form, so ascii output
        // needs enough digits.
        CloudPoint[] points =
        [
            new(1f, 2f, 3f, 0.5f, 7, 0.001f),
            new(-0f, 1e-30f, 3.4e38f, 255f, 65535, 0.1f),
            CloudPoint.Miss(3, 0.2f),
            new(0.1f, 0.2f, 0.3f, 1f / 3f, 0, 1f / 7f),
        ];
        // Runs parallel to the points, misses included: 0x0000FF belongs to the miss at index 2.
        uint[] rgb = [0xFF0000, 0x00FF00, 0x0000FF, 0x123456];
        var cloud = PointCloudData.Unorganized(points, CloudFields.Sensor, rgb);
        cloud.Frame = CloudFrame.World;
        cloud.Viewpoint = new SensorPose(new System.Numerics.Vector3(1f, -2f, 0.5f), System.Numerics.Quaternion.Normalize(new(0.1f, 0.2f, 0.3f, 0.9f)));
        return cloud;
    }

    /// <summary>
    /// <see cref="Organized"/> with ground truth in every point: labels and instances that need
    /// their full 16 bits, and every other point a second return.
    /// </summary>
    public static PointCloudData Labelled(CloudFields fields = CloudFields.Sensor | CloudFields.Label | CloudFields.Return)
    {
        // Organized builds a new cloud on each call, so writing into its points affects no other
        // test.
        var points = Organized().Points;
        for (int i = 0; i < points.Length; i++)
        {
            // Index 35 gets label 65535 and instance 40035, both too large for a signed 16-bit
            // value; index 1 gets 13 and 1. The largest instance is 40063, at index 63, so the
            // cast loses nothing.
            points[i].Label = (ushort)(i % 5 == 0 ? 65535 : i * 13 % 100);
            points[i].Instance = (ushort)(i % 7 == 0 ? 40000 + i : i % 3);
            points[i].Return = (byte)(i & 1);
        }
        // The size 16 × 4 has to match the defaults of Organized, which supplied the points.
        var cloud = PointCloudData.OrganizedGrid(points, 16, 4, fields);
        cloud.Frame = CloudFrame.Sensor;
        return cloud;
    }

    /// <summary>
    /// A null field set goes to the writer unchanged, which leaves the choice of fields to it.
    /// </summary>
    public static byte[] Write(PointCloudData cloud, Variant variant, CloudFields? fields = null)
    {
        using var stream = new MemoryStream();
        switch (variant)
        {
            case Variant.PcdBinary: PcdWriter.Write(stream, cloud, PcdEncoding.Binary, fields); break;
            case Variant.PcdAscii: PcdWriter.Write(stream, cloud, PcdEncoding.Ascii, fields); break;
            case Variant.PcdCompressed: PcdWriter.Write(stream, cloud, PcdEncoding.BinaryCompressed, fields); break;
            case Variant.PlyLittle: PlyWriter.Write(stream, cloud, PlyEncoding.BinaryLittleEndian, fields); break;
            case Variant.PlyAscii: PlyWriter.Write(stream, cloud, PlyEncoding.Ascii, fields); break;
            default: PlyWriter.Write(stream, cloud, PlyEncoding.BinaryBigEndian, fields); break;
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Only the format family matters here, as the readers get nothing but the bytes and must find
    /// the encoding in the header.
    /// </summary>
    internal static PointCloudReadResult Read(byte[] data, Variant variant) =>
        variant is Variant.PcdBinary or Variant.PcdAscii or Variant.PcdCompressed ? PcdReader.Read(data) : PlyReader.Read(data);

    public static CloudPoint[] Hits(PointCloudData cloud) => cloud.Points.Where(p => p.IsHit).ToArray();

    /// <summary>
    /// Points are paired with their index before the misses are filtered out, so each colour stays
    /// with its own point. For UnorganizedWithColours this gives 0xFF0000, 0x00FF00 and 0x123456.
    /// The cloud must have colours, or the lookup fails on null.
    /// </summary>
    public static uint[] HitColours(PointCloudData cloud) =>
        cloud.Points.Select((p, i) => (p, i)).Where(x => x.p.IsHit).Select(x => cloud.Rgb![x.i]).ToArray();
}
