using System.Globalization;
using System.Text;

namespace Scanstage.Engine.Runtime;

/// <summary>
/// Offending input as a message quotes it: cut to a few dozen characters and with control
/// characters escaped, so a huge or binary line can neither flood the terminal nor drive it.
/// </summary>
public static class QuotedText
{
    /// <summary>Characters of the input a message shows before it cuts with "…".</summary>
    public const int DefaultMax = 40;

    public static string Of(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown >= max)
            {
                sb.Append('…');
                break;
            }
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        sb.Append(c).Append(text[++i]);
                    else if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                        sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
                    else
                        sb.Append(c);
                    break;
            }
            shown++;
        }
        return sb.ToString();
    }
}
