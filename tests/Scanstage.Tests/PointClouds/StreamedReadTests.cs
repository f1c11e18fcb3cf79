using System.Text;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;

namespace Scanstage.Tests.PointClouds;

/// <summary>Opening a PCD file reads the header, then the body in pieces: never a copy of the whole file.</summary>
public sealed class StreamedReadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("scanstage-streamed-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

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
        Assert.Equal(withMisses ? n / 3 + 1 : 0, result.Skipped);
        // The points kept, one piece of body and the header: not the file's bytes on top.
        long kept = (long)result.Cloud.Count * System.Runtime.CompilerServices.Unsafe.SizeOf<CloudPoint>();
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
        Assert.Equal((n + 6) / 7, result.Skipped);
        Assert.Equal(new CloudPoint(0.5f, 2f, -1f, 1f), result.Cloud.Points[0]);
    }
}
