using Scanstage.Engine.Mathematics;

namespace Scanstage.PointClouds.Colouring;

/// <summary>
/// The colour ramp for scalar modes: dark blue through cyan, green and yellow to red, chosen so
/// neighbouring values stay distinguishable and the ends read as low and high.
/// </summary>
public static class Gradient
{
    private static readonly Color[] Stops =
    [
        new(0.19f, 0.07f, 0.23f),
        new(0.16f, 0.47f, 0.93f),
        new(0.11f, 0.82f, 0.75f),
        new(0.45f, 0.98f, 0.33f),
        new(0.93f, 0.85f, 0.23f),
        new(0.98f, 0.46f, 0.10f),
        new(0.69f, 0.10f, 0.01f),
    ];

    /// <summary>The colour at <paramref name="t"/> in 0..1 (clamped; NaN as 0).</summary>
    public static Color Evaluate(float t)
    {
        if (!(t > 0f)) return Stops[0];
        if (t >= 1f) return Stops[^1];
        float at = t * (Stops.Length - 1);
        int i = (int)at;
        float f = at - i;
        var a = Stops[i];
        var b = Stops[i + 1];
        return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f);
    }

    private static readonly Color RetroLow = new(1f, 0.45f, 0.95f);

    /// <summary>
    /// The colour of a retro-reflective return, apart from the gradient: pink at the band's foot
    /// to white at its top, <paramref name="t"/> in 0..1 across the band (the points shader's own).
    /// </summary>
    public static Color Retro(float t)
    {
        float f = t > 0f ? Math.Min(t, 1f) : 0f;
        return new Color(RetroLow.R + (1f - RetroLow.R) * f, RetroLow.G + (1f - RetroLow.G) * f, RetroLow.B + (1f - RetroLow.B) * f);
    }
}
