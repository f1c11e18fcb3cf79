namespace Scanstage.Engine.Runtime.Measuring;

/// <summary>Percentiles of measured figures, one rule for every report: nearest rank.</summary>
public static class Percentiles
{
    /// <summary>The nearest-rank percentile (p in 0..100) of the values; 0 when there are none. Sorts a copy.</summary>
    public static double Of(IReadOnlyList<double> values, double p)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0) return 0;
        var sorted = new double[values.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = values[i];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
