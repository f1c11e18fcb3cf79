using System.Numerics;

namespace Scanstage.Tools.Measure;

/// <summary>
/// One finished measurement: its kind, its value in metres or degrees and the points it was
/// taken between (two for a distance or a height, three for an angle, the corner in the middle).
/// </summary>
public sealed class Measurement
{
    public Measurement(MeasureKind kind, double value, Vector3[] points)
    {
        Kind = kind;
        Value = value;
        Points = points;
        Text = MeasureText.Value(kind, value);
    }

    public MeasureKind Kind { get; }
    public double Value { get; }
    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>The unit the value is in: "m" or "°".</summary>
    public string Unit => Kind == MeasureKind.Angle ? "°" : "m";

    /// <summary>The value as the label shows it, e.g. "3.42 m" or "37.5°".</summary>
    public string Text { get; }

    /// <summary>Difference last point minus first, the Δx, Δy, Δz of a distance.</summary>
    public Vector3 Delta => Points[^1] - Points[0];
}
