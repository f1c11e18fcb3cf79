namespace Scanstage.PointClouds.Colouring;

/// <summary>
/// What the on-screen legend shows for a mode: the value range the gradient spans and its unit.
/// Modes without a gradient (white, RGB, sensor, class) have <see cref="HasGradient"/> false.
/// </summary>
public readonly record struct ColourLegend(ColourMode Mode, float Min, float Max, string Unit)
{
    public bool HasGradient => Mode is not (ColourMode.White or ColourMode.Rgb or ColourMode.Sensor or ColourMode.Class);

    /// <summary>The legend's title, e.g. "Height (m)".</summary>
    public string Title => Unit.Length == 0 ? Mode.ToString() : $"{Mode} ({Unit})";

    /// <summary>Where <paramref name="value"/> falls on the gradient, 0..1 (the middle when the range is empty).</summary>
    public float Normalize(float value)
    {
        if (!float.IsFinite(value)) return 0f;
        float span = Max - Min;
        if (!(span > 0f)) return 0.5f;
        return Math.Clamp((value - Min) / span, 0f, 1f);
    }
}
