namespace Scanstage.Engine.Runtime.Measuring;

/// <summary>
/// The most recent samples of a per-frame figure, in a fixed buffer, so a window left open for
/// days keeps a bounded report; the maximum and the count cover every sample ever added.
/// </summary>
public sealed class SampleWindow : IReadOnlyList<double>
{
    public const int DefaultCapacity = 1 << 17;

    private readonly double[] samples;
    private int next;

    public SampleWindow(int capacity = DefaultCapacity)
    {
        samples = new double[Math.Max(1, capacity)];
        // A fresh array's pages are backed only when first written, so a window filling one
        // sample a frame made resident memory creep by 8 B a frame for its first 131,072 frames
        // (two windows: 2 MB over half an hour at 75 frames a second), indistinguishable from a
        // leak in a soak. Written once here, the buffer is resident from the start.
        Array.Fill(samples, 0d);
    }

    /// <summary>Samples held (at most the capacity).</summary>
    public int Count { get; private set; }
    public long Total { get; private set; }
    public double Max { get; private set; }

    public double this[int index] => samples[index];

    public void Add(double value)
    {
        samples[next] = value;
        next = (next + 1) % samples.Length;
        if (Count < samples.Length) Count++;
        if (Total == 0 || value > Max) Max = value;
        Total++;
    }

    /// <summary>Forgets every sample, as a new window would.</summary>
    public void Clear()
    {
        next = 0;
        Count = 0;
        Total = 0;
        Max = 0;
    }

    public IEnumerator<double> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return samples[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
