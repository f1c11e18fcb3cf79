using BenchmarkDotNet.Attributes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Pcd;
using Scanstage.PointClouds.Ply;

namespace Scanstage.Benchmarks;

/// <summary>
/// Opening the same cloud (the fields a sensor writes) stored in each layout the readers stream,
/// a million points by default (SCANSTAGE_BENCH_POINTS for another size): what text, compression
/// and PLY's per-value records cost over the binary PCD of <see cref="OpenCloudBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class OpenCloudLayoutBenchmarks
{
    private string folder = null!;
    private string path = null!;

    [Params("pcd-binary", "pcd-ascii", "pcd-compressed", "ply-binary", "ply-ascii")]
    public string Layout { get; set; } = "pcd-binary";

    [GlobalSetup]
    public void Setup()
    {
        int points = int.TryParse(Environment.GetEnvironmentVariable("SCANSTAGE_BENCH_POINTS"), out int n) && n > 0 ? n : 1_000_000;
        folder = Directory.CreateTempSubdirectory("scanstage-layout-bench-").FullName;
        path = Path.Combine(folder, Layout.StartsWith("pcd", StringComparison.Ordinal) ? "cloud.pcd" : "cloud.ply");
        var cloud = PointCloudData.Unorganized(OpenCloudBenchmarks.CloudOf(points));
        switch (Layout)
        {
            case "pcd-binary": PcdWriter.WriteFile(path, cloud, PcdEncoding.Binary); break;
            case "pcd-ascii": PcdWriter.WriteFile(path, cloud, PcdEncoding.Ascii); break;
            case "pcd-compressed": PcdWriter.WriteFile(path, cloud, PcdEncoding.BinaryCompressed); break;
            case "ply-binary": PlyWriter.WriteFile(path, cloud, PlyEncoding.BinaryLittleEndian); break;
            default: PlyWriter.WriteFile(path, cloud, PlyEncoding.Ascii); break;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Open() => PointCloudFile.Read(path).Cloud.Count;
}
