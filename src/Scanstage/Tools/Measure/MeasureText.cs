using System.Globalization;
using System.Numerics;
using System.Text;
using Scanstage.PointClouds;

namespace Scanstage.Tools.Measure;

/// <summary>How measurements read: values with units, ruler steps and the CSV the panel copies.</summary>
public static class MeasureText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>"3.42 m" or "37.5°".</summary>
    public static string Value(MeasureKind kind, double value) =>
        kind == MeasureKind.Angle ? Angle(value) : Length(value);

    /// <summary>
    /// A length in metres to the centimetre, the same at any size so values compare at a glance
    /// (a scan point is good to a centimetre or two anyway): "3.42 m", "0.50 m", "1234.00 m".
    /// </summary>
    public static string Length(double metres) =>
        double.IsFinite(metres) ? metres.ToString("F2", Invariant) + " m" : "— m";

    /// <summary>The axes Δ and the CSV's points are given in: the files' convention, not the scene's.</summary>
    public const string AxesNote = "x forward, y left, z up";

    /// <summary>A scene-frame difference as "Δx 1.00  Δy -0.50  Δz 0.20 m", in the files' axes (x forward, y left, z up).</summary>
    public static string Delta(Vector3 sceneDelta)
    {
        var d = AxisConvention.ToRobotics(sceneDelta) + Vector3.Zero;
        return FormattableString.Invariant($"Δx {d.X:F2}  Δy {d.Y:F2}  Δz {d.Z:F2} m");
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

    /// <summary>The CSV's first line; the points column names its axes.</summary>
    public const string CsvHeader = "kind,value,unit,points (x forward y left z up; m)";

    /// <summary>
    /// Header and one row per measurement: kind, value, unit, points ("x y z" joined by ';'), the
    /// points in the axes the cloud files use (right-handed, z up: x = scene Z, y = −scene X,
    /// z = scene Y), so a measure and a scan read the same.
    /// </summary>
    public static string Csv(IEnumerable<Measurement> measures)
    {
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var m in measures)
        {
            sb.Append(KindName(m.Kind)).Append(',')
              .Append(m.Value.ToString(m.Kind == MeasureKind.Angle ? "F2" : "F4", Invariant)).Append(',')
              .Append(m.Unit).Append(",\"");
            for (int i = 0; i < m.Points.Count; i++)
            {
                if (i > 0) sb.Append(';');
                // + 0 turns the −0 a negated zero gives into 0.
                AppendPoint(sb, AxisConvention.ToRobotics(m.Points[i]) + Vector3.Zero);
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
