using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.PointClouds.Colouring;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// The display range of the scalar modes (height, range, intensity): by default the 2nd to the
/// 98th percentile of the drawn points' values, so a few far or high points do not squeeze the
/// rest into one colour; or the user's own low and high. Intensity keeps its two bands apart:
/// the automatic range spans the diffuse values (0–100) only, and retro-reflective returns
/// (101–255) are drawn in a colour of their own while the range stays within the diffuse band.
/// The range and a histogram of the values under it are measured when the cloud has changed, at
/// most every <see cref="SpanRefreshSeconds"/>, into buffers reused from one measure to the next.
/// </summary>
public sealed partial class CloudLook
{
    /// <summary>The automatic range runs from this fraction of the points to <see cref="AutoHighFraction"/>.</summary>
    public const float AutoLowFraction = 0.02f, AutoHighFraction = 0.98f;

    /// <summary>Bars of the legend's histogram, spread evenly over the display range.</summary>
    public const int HistogramBins = 48;

    private const int FineBins = 1024;

    private readonly bool[] manual = new bool[allModes.Length];
    private readonly float[] lowOf = new float[allModes.Length];
    private readonly float[] highOf = new float[allModes.Length];
    private readonly float[] dataLowOf = new float[allModes.Length];
    private readonly float[] dataHighOf = new float[allModes.Length];
    private readonly int[] fine = new int[FineBins];
    private readonly int[] histogram = new int[HistogramBins];
    private float[] values = Array.Empty<float>();
    private int histogramPeak, retroCount, measuredCount;
    private float nextMeasure;
    private long measuredVersion = long.MinValue;
    private ColourMode measuredMode = (ColourMode)(-1);

    /// <summary>What the legend shows for the current mode: its display range and unit.</summary>
    public ColourLegend Legend => mode switch
    {
        ColourMode.Height or ColourMode.Range => new ColourLegend(mode, lowOf[(int)mode], highOf[(int)mode], "m"),
        ColourMode.Intensity => new ColourLegend(mode, lowOf[(int)mode], highOf[(int)mode], ""),
        ColourMode.Ring => new ColourLegend(mode, 0f, Math.Max(rings - 1, 0), ""),
        _ => new ColourLegend(mode, 0f, 0f, ""),
    };

    /// <summary>True when the current mode's range can be chosen (height, range, intensity).</summary>
    public bool HasRange => HasRangeMode(mode);

    /// <summary>True while the current mode's range follows the data.</summary>
    public bool AutoRange => !HasRange || !manual[(int)mode];

    /// <summary>The lowest and highest value of the current mode over the drawn points.</summary>
    public (float Low, float High) DataSpan => HasRange ? (dataLowOf[(int)mode], dataHighOf[(int)mode]) : (Legend.Min, Legend.Max);

    /// <summary>How many drawn points fall in each bar over the legend's range (those beyond its ends in the end bars); empty for modes without a range.</summary>
    public ReadOnlySpan<int> Histogram => HasRange ? histogram : ReadOnlySpan<int>.Empty;

    /// <summary>The tallest bar of <see cref="Histogram"/>.</summary>
    public int HistogramPeak => histogramPeak;

    /// <summary>Points whose values were measured for the range and histogram.</summary>
    public int MeasuredPoints => measuredCount;

    /// <summary>Retro-reflective returns drawn apart from the gradient (intensity only).</summary>
    public int RetroCount => mode == ColourMode.Intensity && RetroApart ? retroCount : 0;

    /// <summary>Retro-reflective returns get their own colour: the range lies within the diffuse band.</summary>
    public bool RetroApart => highOf[(int)ColourMode.Intensity] <= LidarIntensity.MaxDiffuse;

    /// <summary>The user's range for the current mode (low above high is swapped); non-finite or empty ranges are refused.</summary>
    public bool SetRange(float low, float high)
    {
        if (!HasRange || !float.IsFinite(low) || !float.IsFinite(high) || low == high) return false;
        if (low > high) (low, high) = (high, low);
        int m = (int)mode;
        if (manual[m] && lowOf[m] == low && highOf[m] == high) return true;
        manual[m] = true;
        lowOf[m] = low;
        highOf[m] = high;
        MeasureNow();
        Write();
        Changed?.Invoke();
        return true;
    }

    /// <summary>On: the current mode's range follows the data again. Off: the range stays where it is, for the user to move.</summary>
    public void SetAutoRange(bool on)
    {
        if (!HasRange || on == !manual[(int)mode]) return;
        manual[(int)mode] = !on;
        MeasureNow();
        Write();
        Changed?.Invoke();
    }

    private static bool HasRangeMode(ColourMode m) => m is ColourMode.Height or ColourMode.Range or ColourMode.Intensity;

    /// <summary>Measures at the next chance, whatever the time and the cloud's state.</summary>
    private void MeasureNow()
    {
        measuredVersion = long.MinValue;
        nextMeasure = float.NegativeInfinity;
        if (started) RefreshRange();
    }

    /// <summary>Re-measures when the cloud has changed since the last measure and the refresh interval has passed.</summary>
    private void RefreshRange()
    {
        if (!HasRange) return;
        long version = CloudVersion();
        if (version == measuredVersion && mode == measuredMode) return;
        if (mode == measuredMode && Time.Now < nextMeasure) return;
        nextMeasure = Time.Now + SpanRefreshSeconds;
        measuredVersion = version;
        measuredMode = mode;
        Measure(mode);
        Changed?.Invoke();
    }

    private long CloudVersion()
    {
        long sum = filters.Count;
        foreach (var filter in filters)
        {
            var mesh = filter.sharedMesh;
            if (mesh is null || filter.IsDestroyed) continue;
            sum = sum * 31 + mesh.Version;
        }
        // The range origin moves with a driving sensor.
        var o = RangeOrigin;
        return mode == ColourMode.Range ? sum * 31 + o.GetHashCode() : sum;
    }

    private void Measure(ColourMode m)
    {
        int n = CollectValues(m);
        int i = (int)m;
        measuredCount = n;
        if (n == 0)
        {
            Array.Clear(histogram);
            histogramPeak = 0;
            return;
        }
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        retroCount = 0;
        int diffuse = 0;
        bool splitRetro = m == ColourMode.Intensity;
        for (int k = 0; k < n; k++)
        {
            float v = values[k];
            if (splitRetro && v >= LidarIntensity.MinRetro) { retroCount++; continue; }
            diffuse++;
            if (v < lo) lo = v;
            if (v > hi) hi = v;
        }
        dataLowOf[i] = diffuse > 0 ? lo : LidarIntensity.MinRetro;
        dataHighOf[i] = splitRetro && retroCount > 0 ? 255f : (diffuse > 0 ? hi : dataLowOf[i]);
        if (!manual[i])
        {
            var (a, b) = diffuse > 0 ? Percentiles(lo, hi, splitRetro) : (0f, LidarIntensity.MaxDiffuse);
            if (splitRetro)
            {
                a = MathF.Floor(a);
                b = Math.Min(MathF.Ceiling(b), LidarIntensity.MaxDiffuse);
            }
            if (!(b > a)) b = a + (splitRetro ? 1f : 0.1f);
            lowOf[i] = a;
            highOf[i] = b;
        }
        FillHistogram(n, lowOf[i], highOf[i], splitRetro && RetroApart);
    }

    /// <summary>The values of the drawn points under mode <paramref name="m"/> into the reused buffer; returns how many.</summary>
    private int CollectValues(ColourMode m)
    {
        var origin = RangeOrigin;
        int n = 0;
        foreach (var filter in filters)
        {
            var mesh = filter.sharedMesh;
            if (mesh is null || filter.IsDestroyed || !filter.SceneObject.ActiveInHierarchy) continue;
            var vertices = mesh.Vertices;
            var colours = mesh.Colors;
            // A large opened cloud keeps its colours packed, the intensity in the top byte.
            var packed = mesh.PackedColors;
            if (m == ColourMode.Intensity && colours.Length < vertices.Length && packed.Length < vertices.Length) continue;
            var model = filter.Transform.LocalToWorldMatrix;
            if (values.Length < n + vertices.Length) Array.Resize(ref values, Math.Max(n + vertices.Length, values.Length * 2));
            for (int k = 0; k < vertices.Length; k++)
            {
                var p = vertices[k];
                // Empty slots of a live cloud are NaN or the origin itself.
                if (!float.IsFinite(p.X + p.Y + p.Z) || p == Vector3.Zero) continue;
                values[n++] = m switch
                {
                    ColourMode.Height => Vector3.Transform(p, model).Y,
                    ColourMode.Range => Vector3.Distance(Vector3.Transform(p, model), origin),
                    _ => packed.Length > 0 ? packed[k] >> 24 : MathF.Round(colours[k].A * 255f),
                };
            }
        }
        return n;
    }

    /// <summary>The values at the low and high fractions, from a fine histogram between the lowest and highest value.</summary>
    private (float Low, float High) Percentiles(float lo, float hi, bool skipRetro)
    {
        Array.Clear(fine);
        float span = hi - lo;
        if (!(span > 0f)) return (lo, hi);
        float scale = FineBins / span;
        int counted = 0;
        for (int k = 0; k < values.Length && k < measuredCount; k++)
        {
            float v = values[k];
            if (skipRetro && v >= LidarIntensity.MinRetro) continue;
            fine[Math.Clamp((int)((v - lo) * scale), 0, FineBins - 1)]++;
            counted++;
        }
        int lowRank = Math.Max(1, (int)MathF.Ceiling(AutoLowFraction * counted));
        int highRank = Math.Max(1, (int)MathF.Ceiling(AutoHighFraction * counted));
        float a = lo, b = hi;
        int cumulative = 0;
        bool haveLow = false;
        for (int bin = 0; bin < FineBins; bin++)
        {
            cumulative += fine[bin];
            if (!haveLow && cumulative >= lowRank)
            {
                a = bin == 0 ? lo : Math.Max(lo, lo + span * bin / FineBins);
                haveLow = true;
            }
            if (cumulative >= highRank)
            {
                b = bin + 1 >= FineBins ? hi : Math.Min(hi, lo + span * (bin + 1) / FineBins);
                break;
            }
        }
        return (a, b);
    }

    private void FillHistogram(int n, float lo, float hi, bool skipRetro)
    {
        Array.Clear(histogram);
        histogramPeak = 0;
        float span = hi - lo;
        if (!(span > 0f)) return;
        float scale = HistogramBins / span;
        for (int k = 0; k < n; k++)
        {
            float v = values[k];
            if (skipRetro && v >= LidarIntensity.MinRetro) continue;
            int bin = Math.Clamp((int)((v - lo) * scale), 0, HistogramBins - 1);
            if (++histogram[bin] > histogramPeak) histogramPeak = histogram[bin];
        }
    }
}
