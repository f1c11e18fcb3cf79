namespace Scanstage.Desktop.Hud;

/// <summary>The times of the last <see cref="Length"/> frames in milliseconds, oldest first from <see cref="Offset"/>.</summary>
internal sealed class FrameTimeGraph
{
    public const int Length = 300;

    private readonly float[] samples = new float[Length];
    private int next, count;

    /// <summary>The ring of samples; ImGui's plot reads it from <see cref="Offset"/> on.</summary>
    public float[] Samples => samples;

    public int Offset => count < Length ? 0 : next;

    public int Count => count;

    public void Add(double ms)
    {
        samples[next] = (float)ms;
        next = (next + 1) % Length;
        if (count < Length) count++;
    }

    /// <summary>The largest sample, for the plot's scale (at least one 60 Hz frame).</summary>
    public float Peak
    {
        get
        {
            float peak = 1000f / 60f;
            for (int i = 0; i < count; i++) peak = MathF.Max(peak, samples[i]);
            return peak;
        }
    }
}
