/*
 * Measures flattening a full scanner store into one array against an Array.Copy of the same number
 * of vectors, with both prepared once in setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scanstage.Lidar;

namespace Scanstage.Benchmarks;

/// <summary>One flattening of a full store (181 keys of 150 points) beside a plain copy of as many vectors.</summary>
[MemoryDiagnoser]
public class LidarStoreBenchmarks
{
    private const int Points = Scanner.FullStoreSize;

    private ScannerData store = null!;
    private readonly Vector3[] source = new Vector3[Points];
    private readonly Vector3[] target = new Vector3[Points];

    [GlobalSetup]
    public void Setup()
    {
        store = new ScannerData(Points);
        var sweep = new Vector3[Scanner.laserChannels];
        for (int k = 0; k < Scanner.MaxKeys; k++)
        {
            for (int c = 0; c < sweep.Length; c++) sweep[c] = new Vector3(k, c, 1f);
            // The keys run 0, 2, 4 and so on, all distinct; a repeated key would leave the store
            // short of full.
            store.addPointsAtAngle(2 * k, sweep);
        }
        for (int i = 0; i < Points; i++) source[i] = new Vector3(i, 1f, 2f);
    }

    [Benchmark]
    public Vector3[] Flatten() => store.returnDictAsArray();

    [Benchmark(Baseline = true)]
    public Vector3[] PlainCopy()
    {
        // Copies into an array allocated beforehand, so the baseline carries no allocation of its
        // own.
        Array.Copy(source, target, Points);
        return target;
    }
}
