using System.Globalization;
using System.Numerics;
using System.Text;

namespace Scanstage.Tools.Measure;

/// <summary>How measurements read: values with units, ruler steps and the CSV the panel copies.</summary>
public static class MeasureText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>"3.42 m" or "37.5°".</summary>
    public static string Value(MeasureKind kind, double value) =>
        kind == MeasureKind.Angle ? Angle(value) : Length(value);

    /// <summary>
    /// A length in metres with three significant digits and at least two decimals: "3.42 m",
    /// "0.500 m", "0.0130 m", "57.00 m", "1234.00 m".
    /// </summary>
    public static string Length(double metres)
    {
        if (!double.IsFinite(metres)) return "— m";
        double a = Math.Abs(metres);
        int decimals = 2;
        if (a > 0)
        {
            int magnitude = (int)Math.Floor(Math.Log10(a));
            decimals = Math.Clamp(2 - magnitude, 2, 6);
        }
        return metres.ToString("F" + decimals.ToString(Invariant), Invariant) + " m";
    }

    /// <summary>An angle in degrees with one decimal: "37.5°".</summary>
    public static string Angle(double degrees) =>
        double.IsFinite(degrees) ? degrees.ToString("F1", Invariant) + "°" : "—°";

    /// <summary>
    /// The ruler step for a length: the smallest 1, 2 or 5 × 10ⁿ that gives at most ten steps,
    /// so a ruler always shows between four and ten readable intervals.
    /// </summary>
    public static double NiceStep(double length)
    {
        if (!(length > 0) || !double.IsFinite(length)) return 1;
        double target = length / 10.0;
        double power = Math.Pow(10, Math.Floor(Math.Log10(target)));
        double m = target / power;
        // Rounding noise in the power must not push an exact 1, 2 or 5 to the next step.
        const double slack = 1e-9;
        double factor = m <= 1 + slack ? 1 : m <= 2 + slack ? 2 : m <= 5 + slack ? 5 : 10;
        return factor * power;
    }

    /// <summary>Header and one row per measurement: kind, value, unit, points ("x y z" joined by ';').</summary>
    public static string Csv(IEnumerable<Measurement> measures)
    {
        var sb = new StringBuilder("kind,value,unit,points\n");
        foreach (var m in measures)
        {
            sb.Append(KindName(m.Kind)).Append(',')
              .Append(m.Value.ToString(m.Kind == MeasureKind.Angle ? "F2" : "F4", Invariant)).Append(',')
              .Append(m.Unit).Append(",\"");
            for (int i = 0; i < m.Points.Count; i++)
            {
                if (i > 0) sb.Append(';');
                AppendPoint(sb, m.Points[i]);
            }
            sb.Append("\"\n");
        }
        return sb.ToString();
    }

    /// <summary>The lower-case name the report and the CSV use.</summary>
    public static string KindName(MeasureKind kind) => kind switch
    {
        MeasureKind.Height => "height",
        MeasureKind.Angle => "angle",
        _ => "distance",
    };

    /// <summary>"x y z" with four decimals.</summary>
    public static string Point(Vector3 p) => AppendPoint(new StringBuilder(), p).ToString();

    private static StringBuilder AppendPoint(StringBuilder sb, Vector3 p) =>
        sb.Append(p.X.ToString("F4", Invariant)).Append(' ')
          .Append(p.Y.ToString("F4", Invariant)).Append(' ')
          .Append(p.Z.ToString("F4", Invariant));
}
