using BenchmarkDotNet.Attributes;
using Scanstage.PointClouds;

namespace Scanstage.Benchmarks;

/// <summary>
/// Opening a 10-million-point binary PCD file (the fields a sensor writes), against the same
/// file's body read with plain stream reads into one array: the reader's price over the disk's. Set SCANSTAGE_BENCH_POINTS for another size.
/// </summary>
[MemoryDiagnoser]
public class OpenCloudBenchmarks
{
    private string folder = null!;
    private string path = null!;
    private long headerBytes;
    private int points;

    [GlobalSetup]
    public void Setup()
    {
        points = int.TryParse(Environment.GetEnvironmentVariable("SCANSTAGE_BENCH_POINTS"), out int n) && n > 0 ? n : 10_000_000;
        folder = Directory.CreateTempSubdirectory("scanstage-open-bench-").FullName;
        path = Path.Combine(folder, "cloud.pcd");
        PointCloudFile.Write(path, PointCloudData.Unorganized(CloudOf(points)));
        var start = new byte[4096];
        using (var f = File.OpenRead(path)) f.ReadExactly(start.AsSpan(0, (int)Math.Min(start.Length, f.Length)));
        headerBytes = start.AsSpan().IndexOf("DATA binary\n"u8) + "DATA binary\n"u8.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>Points spread over a street-sized box, every one a hit.</summary>
    public static CloudPoint[] CloudOf(int n)
    {
        var cloud = new CloudPoint[n];
        uint s = 1;
        float Next()
        {
            s = s * 1664525u + 1013904223u;
            return (s >> 8) * (1f / (1 << 24));
        }
        for (int i = 0; i < n; i++)
            cloud[i] = new CloudPoint(Next() * 100f - 50f, Next() * 100f - 50f, Next() * 12f - 2f, Next() * 255f, (ushort)(i % 128), Next() * 0.1f);
        return cloud;
    }

    [Benchmark]
    public int Open() => PointCloudFile.Read(path).Cloud.Count;

    [Benchmark(Baseline = true)]
    public int PlainStreamReads()
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        stream.Position = headerBytes;
        var body = new byte[stream.Length - headerBytes];
        for (int done = 0; done < body.Length;)
        {
            int n = Math.Min(1 << 20, body.Length - done);
            stream.ReadExactly(body.AsSpan(done, n));
            done += n;
        }
        return body.Length;
    }

    /// <summary>
    /// <c>--open-peak FILE</c>: opens one file once and prints the time and the process's peak
    /// memory, for comparing with another tool opening the same file (BenchmarkDotNet measures
    /// allocation, not the peak).
    /// </summary>
    public static void OpenPeak(string file)
    {
        long baseline = PeakBytes();
        long start = Scanstage.Engine.Runtime.Measuring.TickClock.Now;
        var result = PointCloudFile.Read(file);
        double seconds = Scanstage.Engine.Runtime.Measuring.TickClock.MillisecondsSince(start) / 1000.0;
        long length = new FileInfo(file).Length;
        long peak = PeakBytes();
        Console.WriteLine(FormattableString.Invariant(
            $"{result.Cloud.Count} points in {seconds:0.00} s; peak {peak >> 20} MB ({baseline >> 20} MB before), file {length >> 20} MB: peak / file = {(double)peak / length:0.00}"));
    }

    private static long PeakBytes() => Scanstage.Engine.Runtime.Measuring.PeakMemory.ResidentBytes();
}
