using System.Numerics;

namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// The values a hostile user, author or script sends: NaN, both infinities, zero, minus one,
/// ±1e30 and the ends of the int range, turned into whatever type a member takes.
/// </summary>
public static class HostileValues
{
    private static readonly double[] numbers =
    {
        double.NaN, double.PositiveInfinity, double.NegativeInfinity, 0, -1, 1e30, -1e30, int.MinValue, int.MaxValue,
    };

    /// <summary>Whether a member of this type can be sent hostile values.</summary>
    public static bool Supports(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long) ||
        type == typeof(bool) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4);

    /// <summary>The hostile values of a supported type, each with the text that names it in a failure.</summary>
    public static IEnumerable<(object Value, string Text)> For(Type type)
    {
        if (type == typeof(bool))
        {
            yield return (true, "true");
            yield return (false, "false");
            yield break;
        }
        foreach (double d in numbers)
        {
            string text = d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            if (type == typeof(float)) yield return ((float)d, text);
            else if (type == typeof(double)) yield return (d, text);
            else if (type == typeof(int) || type.IsEnum || type == typeof(long))
            {
                if (!double.IsFinite(d) || Math.Abs(d) > int.MaxValue) continue;
                object i = (int)d;
                if (type.IsEnum) i = Enum.ToObject(type, (int)d);
                else if (type == typeof(long)) i = (long)(int)d;
                yield return (i, text);
            }
            else if (type == typeof(Vector2)) yield return (new Vector2((float)d), text);
            else if (type == typeof(Vector3)) yield return (new Vector3((float)d), text);
            else if (type == typeof(Vector4)) yield return (new Vector4((float)d), text);
        }
    }
}
