using System.Globalization;
using System.Text;
using Scanstage.Sensors;

namespace Scanstage.PointClouds;

/// <summary>Invariant, round-trip text for the ascii variants, and the parsing that reads it back.</summary>
internal static class AsciiNumbers
{
    /// <summary>Shortest text that reads back to the same float; NaN as "nan", infinities as "inf"/"-inf".</summary>
    public static void Append(StringBuilder text, float value)
    {
        if (float.IsNaN(value)) text.Append("nan");
        else if (float.IsPositiveInfinity(value)) text.Append("inf");
        else if (float.IsNegativeInfinity(value)) text.Append("-inf");
        else text.Append(value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>A pose's seven numbers (tx ty tz qw qx qy qz), each after a space.</summary>
    public static void AppendPose(StringBuilder text, SensorPose pose)
    {
        foreach (float value in (ReadOnlySpan<float>)[pose.Position.X, pose.Position.Y, pose.Position.Z, pose.Rotation.W, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z])
            Append(text.Append(' '), value);
    }

    /// <summary>Writes the text as ASCII and empties it, so a long file is written in blocks.</summary>
    public static void Flush(Stream stream, StringBuilder text)
    {
        stream.Write(Encoding.ASCII.GetBytes(text.ToString()));
        text.Clear();
    }

    public static string Format(float value)
    {
        var text = new StringBuilder(16);
        Append(text, value);
        return text.ToString();
    }

    /// <summary>Parses one token (ASCII bytes) as a number; false when it is none.</summary>
    public static bool TryParse(ReadOnlySpan<byte> token, out double value)
    {
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        Span<byte> lower = stackalloc byte[5];
        if (token.Length is < 3 or > 5) return false;
        for (int i = 0; i < token.Length; i++) lower[i] = (byte)(token[i] | 0x20);
        lower = lower[..token.Length];
        if (lower.SequenceEqual("nan"u8) || lower.SequenceEqual("-nan"u8) || lower.SequenceEqual("+nan"u8)) value = double.NaN;
        else if (lower.SequenceEqual("inf"u8) || lower.SequenceEqual("+inf"u8)) value = double.PositiveInfinity;
        else if (lower.SequenceEqual("-inf"u8)) value = double.NegativeInfinity;
        else return false;
        return true;
    }

    /// <summary>Parses a packed colour written as an unsigned integer or as the float carrying its bits.</summary>
    public static bool TryParseColour(ReadOnlySpan<byte> token, bool asFloat, out uint rgb)
    {
        rgb = 0;
        if (!TryParse(token, out double value)) return false;
        if (asFloat)
        {
            rgb = BitConverter.SingleToUInt32Bits((float)value);
            return true;
        }
        if (!(value >= 0 && value <= uint.MaxValue)) return false;
        rgb = (uint)value;
        return true;
    }
}
