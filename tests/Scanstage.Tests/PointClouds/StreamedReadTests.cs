/*
 * Writes cloud files to a temporary folder, opens them with PointCloudFile.Read and compares the
 * result with what the in-memory readers make of the same bytes. Most tests also bound the memory
 * of that one call by the difference between two readings of the thread's allocation counter. The
 * counter is cumulative and counts this thread's allocations alone, so a buffer already freed
 * still weighs in, and expected values must be built outside the two readings.
 */
using System.Text;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;
using Variant = Scanstage.Tests.PointClouds.CloudSamples.Variant;

namespace Scanstage.Tests.PointClouds;

/// <summary>Opening a cloud file reads the header, then the body in pieces: never a copy of the whole file.</summary>
public sealed class StreamedReadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own folder and may
    /// reuse a file name; Dispose removes it with the large files inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("scanstage-streamed-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// With misses, indices 0, 3, 6 and so on are misses that keep their ring and time. Index 0 is
    /// among them, so n points hold n / 3 + 1 misses when n is not a multiple of 3.
    /// </summary>
    private static CloudPoint[] Points(int n, bool withMisses)
    {
        var points = new CloudPoint[n];
        for (int i = 0; i < n; i++)
            points[i] = withMisses && i % 3 == 0 ? CloudPoint.Miss((ushort)(i % 64), i * 1e-6f) : new CloudPoint(i * 0.001f, -i * 0.002f, 1.5f, i % 256, (ushort)(i % 64), i * 1e-6f);
        return points;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMillionPointCloudOpensWithMemoryForItsPointsOnly(bool withMisses)
    {
        const int n = 1_000_000;
        string path = Path.Combine(folder, "big.pcd");
        var points = Points(n, withMisses);
        PointCloudFile.Write(path, withMisses ? PointCloudData.OrganizedGrid(points, 1000, 1000) : PointCloudData.Unorganized(points));
        var expected = PcdReader.Read(File.ReadAllBytes(path));
        GC.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = PointCloudFile.Read(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected.Cloud.Points, result.Cloud.Points);
        Assert.Equal(expected.Skipped, result.Skipped);
        // Indices 0 to 999,999 in steps of 3 make 333,334 misses.
        Assert.Equal(withMisses ? n / 3 + 1 : 0, result.Skipped);
        // The points kept, one piece of body and the header: not the file's bytes on top.
        long kept = (long)result.Cloud.Count * System.Runtime.CompilerServices.Unsafe.SizeOf<CloudPoint>();
        // The slack is 2 MiB, about two bytes per point. With misses it also rules out an array
        // sized for the million declared points, since the 333,334 unused places would exceed it;
        // so does growing a buffer by copying.
        Assert.InRange(allocated, kept, kept + (2 << 20));
    }

    [Fact]
    public void AnyOtherBinaryLayoutIsDecodedPieceByPiece()
    {
        // Doubles and a field out of the usual order, more points than one piece holds.
        const int n = 100_000;
        var text = new StringBuilder("VERSION 0.7\nFIELDS intensity x y z\nSIZE 1 8 8 8\nTYPE U F F F\nCOUNT 1 1 1 1\n");
        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"WIDTH {n}\nHEIGHT 1\nPOINTS {n}\nDATA binary\n");
        using var body = new MemoryStream();
        body.Write(Encoding.ASCII.GetBytes(text.ToString()));
        // Each record takes 1 + 3 * 8 = 25 bytes, an odd size that piece boundaries need not
        // respect, so a record split between two pieces has to be put together again.
        using (var w = new BinaryWriter(body, Encoding.ASCII, leaveOpen: true))
            for (int i = 0; i < n; i++)
            {
                w.Write((byte)(i % 200));
                w.Write(i * 0.5);
                w.Write(i % 7 == 0 ? double.NaN : 2.0);
                w.Write(-1.0);
            }
        string path = Path.Combine(folder, "doubles.pcd");
        File.WriteAllBytes(path, body.ToArray());

        var result = PointCloudFile.Read(path);
        Assert.Equal(PcdReader.Read(body.ToArray()).Cloud.Points, result.Cloud.Points);
        // The division rounds up because index 0 has a NaN too: (100,000 + 6) / 7 = 14,286.
        Assert.Equal((n + 6) / 7, result.Skipped);
        // Index 0 is dropped, so the first point kept is index 1, with x 0.5 and intensity 1.
        Assert.Equal(new CloudPoint(0.5f, 2f, -1f, 1f), result.Cloud.Points[0]);
    }

    public static TheoryData<Variant, bool> Layouts()
    {
        var data = new TheoryData<Variant, bool>();
        foreach (var v in CloudSamples.Variants) data.Add(v, false);
        // Compressed data is field-major: its misses are found by a pass of their own.
        data.Add(Variant.PcdCompressed, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutOpensFromDiskWithMemoryForItsPointsOnly(Variant variant, bool withMisses)
    {
        // Several pieces of body in every layout: the compressed block alone is 4.4 MB once expanded.
        const int n = 200_000;
        var points = Points(n, withMisses);
        var cloud = withMisses ? PointCloudData.OrganizedGrid(points, 1000, n / 1000) : PointCloudData.Unorganized(points);
        byte[] bytes = CloudSamples.Write(cloud, variant);
        string path = Path.Combine(folder, variant.ToString().StartsWith("Pcd", StringComparison.Ordinal) ? "cloud.pcd" : "cloud.ply");
        File.WriteAllBytes(path, bytes);
        GC.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = PointCloudFile.Read(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(CloudSamples.Read(bytes, variant).Cloud.Points, result.Cloud.Points);
        var hits = points.Where(p => p.IsHit).ToArray();
        Assert.Equal(n - hits.Length, result.Skipped);
        // Binary layouts must return the written hits exactly; the text ones are held to the
        // in-memory reader's result above.
        if (variant is not (Variant.PcdAscii or Variant.PlyAscii)) Assert.Equal(hits, result.Cloud.Points);
        long kept = (long)hits.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<CloudPoint>();
        // The 3 MiB of slack is less than the 4.4 MB of the expanded compressed block, so a reader
        // that held that block whole would fail here.
        Assert.InRange(allocated, kept, kept + (3 << 20));
    }

    [Fact]
    public void APlyFilePast2GiBOpensAndOneDeclaringMorePointsThanCanBeHeldIsRefused()
    {
        // Sparse files: a skipped element 2.2 GB long, then the vertices past the 2 GiB mark; and
        // three billion vertices, which the file holds but no cloud can.
        const long padding = 2_200_000_000;
        string big = Path.Combine(folder, "big.ply");
        var header = Encoding.ASCII.GetBytes(
            $"ply\nformat binary_little_endian 1.0\nelement pad {padding}\nproperty uchar p\nelement vertex 2\nproperty float x\nproperty float y\nproperty float z\nend_header\n");
        using (var f = new FileStream(big, FileMode.Create))
        {
            f.Write(header);
            // Moving past the end and then writing extends the file without writing the gap. The
            // offset exceeds what a 32-bit integer holds, so the reader must skip with 64-bit
            // arithmetic.
            f.Position = header.Length + padding;
            using var w = new BinaryWriter(f);
            foreach (float v in (float[])[1f, 2f, 3f, -4f, 5.5f, 6f]) w.Write(v);
        }
        var result = PointCloudFile.Read(big);
        Assert.Equal([new CloudPoint(1f, 2f, 3f), new CloudPoint(-4f, 5.5f, 6f)], result.Cloud.Points);

        const long vertices = 3_000_000_000;
        string huge = Path.Combine(folder, "huge.ply");
        var hugeHeader = Encoding.ASCII.GetBytes(
            $"ply\nformat binary_little_endian 1.0\nelement vertex {vertices}\nproperty float x\nproperty float y\nproperty float z\nend_header\n");
        using (var f = new FileStream(huge, FileMode.Create))
        {
            f.Write(hugeHeader);
            // The length matches the header, 36 billion bytes of vertices, so the refusal comes
            // from the count and not from a truncated body.
            f.SetLength(hugeHeader.Length + vertices * 12);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<PointCloudFormatException>(() => PointCloudFile.Read(huge));
        Assert.Contains("more than can be read", error.Message, StringComparison.Ordinal);
        // The refusal has to come before any storage is made for the declared points.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2 << 20);
    }
}
