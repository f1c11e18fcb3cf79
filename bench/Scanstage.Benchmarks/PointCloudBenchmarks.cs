/*
 * Measures writing and reading one synthetic organized cloud as binary PCD, on disk and in memory.
 * Setup builds the cloud, encodes it once to get the exact bytes the plain writes use, and creates
 * the file that the read benchmark opens. The file write benchmark rewrites that path from the
 * same cloud, so the benchmarks do not depend on their order. The memory writes share one stream
 * and rewind it before each use.
 */
using BenchmarkDotNet.Attributes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;

namespace Scanstage.Benchmarks;

/// <summary>
/// One organized revolution of 2048 columns × 128 channels (262,144 points) as binary PCD,
/// beside a plain write of the same bytes (both flushed to disk), and read back.
/// </summary>
[MemoryDiagnoser]
public class PointCloudBenchmarks : IDisposable
{
    private const int Columns = 2048;
    private const int Channels = 128;

    private PointCloudData cloud = null!;
    private byte[] bytes = null!;
    private string folder = null!;
    private string plainPath = null!;
    private string pcdPath = null!;
    private MemoryStream memory = null!;

    [GlobalSetup]
    public void Setup()
    {
        var points = new CloudPoint[Columns * Channels];
        for (int r = 0; r < Channels; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                // Slots are row by row, one channel per row: r = 1, c = 0 is index 2048.
                int i = r * Columns + c;
                float yaw = c * (2f * MathF.PI / Columns);
                // Ranges cycle from 5 to 14.6 in steps of 0.1, since i % 97 ends at 96.
                float range = 5f + (i % 97) * 0.1f;
                // Slots 0, 11, 22 and so on are misses that still fill their place, keeping the
                // grid at Columns × Channels.
                points[i] = i % 11 == 0
                    ? CloudPoint.Miss((ushort)r, c * 4.9e-5f)
                    : new CloudPoint(MathF.Cos(yaw) * range, MathF.Sin(yaw) * range, (r - 64) * 0.02f * range, i % 255, (ushort)r, c * 4.9e-5f);
            }
        }
        cloud = PointCloudData.OrganizedGrid(points, Columns, Channels);
        cloud.Frame = CloudFrame.Sensor;
        using (var stream = new MemoryStream())
        {
            PcdWriter.Write(stream, cloud);
            bytes = stream.ToArray();
        }
        // Sized to the encoded length up front, so writing those bytes does not have to grow the
        // buffer.
        memory = new MemoryStream(bytes.Length);
        folder = Directory.CreateTempSubdirectory("scanstage-bench-").FullName;
        plainPath = Path.Combine(folder, "plain.bin");
        pcdPath = Path.Combine(folder, "revolution.pcd");
        PcdWriter.WriteFile(pcdPath, cloud);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(folder, recursive: true);
        Dispose();
    }

    public void Dispose()
    {
        // The null check covers a Dispose before Setup has run; a second call after Cleanup is
        // harmless for a MemoryStream.
        memory?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public long PlainWriteOfTheSameBytes()
    {
        using var stream = new FileStream(plainPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        stream.Write(bytes);
        // Without the flush to disk the baseline could end with the bytes still in the system's
        // cache.
        stream.Flush(flushToDisk: true);
        return stream.Length;
    }

    [Benchmark]
    public long WriteBinaryPcdFile() => PcdWriter.WriteFile(pcdPath, cloud);

    [Benchmark]
    public long PlainCopyToMemory()
    {
        memory.Position = 0;
        memory.Write(bytes);
        return memory.Position;
    }

    [Benchmark]
    public long WriteBinaryPcdToMemory()
    {
        // Rewinding overwrites the previous output in place, and the final position is then the
        // number of bytes written by this call.
        memory.Position = 0;
        PcdWriter.Write(memory, cloud);
        return memory.Position;
    }

    [Benchmark]
    public int ReadBinaryPcdFromMemory() => PcdReader.Read(bytes).Cloud.Count;

    [Benchmark]
    public int ReadBinaryPcdFile() => PointCloudFile.Read(pcdPath).Cloud.Count;
}
