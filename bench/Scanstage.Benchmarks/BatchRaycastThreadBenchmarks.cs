using BenchmarkDotNet.Attributes;

namespace Scanstage.Benchmarks;

/// <summary>The batch cast of <see cref="BatchRaycastBenchmarks"/> spread over 1, 2, 4 and 8 threads; figures per ray.</summary>
[MemoryDiagnoser]
public class BatchRaycastThreadBenchmarks
{
    private readonly Inner inner = new();

    [Params(1, 2, 4, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        inner.ThreadCount = Threads;
        inner.Setup();
    }

    [Benchmark(OperationsPerInvoke = 2048 * 128)]
    public int Batch() => inner.Batch();

    private sealed class Inner : BatchRaycastBenchmarks
    {
        public int ThreadCount { get; set; } = 1;
        protected override int Threads => ThreadCount;
    }
}
