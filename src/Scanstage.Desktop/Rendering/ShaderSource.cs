using System.Text;

namespace Scanstage.Desktop.Rendering;

/// <summary>How a variant's source is made from a shader file and a keyword set.</summary>
internal static class ShaderSource
{
    /// <summary>The attribute names in location order, as every shader declares them.</summary>
    public static readonly string[] Attributes = { "vertexPosition", "vertexTexCoord", "vertexNormal", "vertexColor" };

    /// <summary>The keywords sorted ordinally, so any enable order gives the same variant.</summary>
    public static string[] SortedKeywords(IReadOnlyCollection<string> keywords)
    {
        var list = new string[keywords.Count];
        int i = 0;
        foreach (var k in keywords) list[i++] = k;
        Array.Sort(list, StringComparer.Ordinal);
        return list;
    }

    public static string VariantKey(string shaderName, IReadOnlyList<string> sortedKeywords) =>
        sortedKeywords.Count == 0 ? shaderName : shaderName + " [" + string.Join(' ', sortedKeywords) + "]";

    /// <summary>
    /// Inserts one <c>#define</c> per keyword right after the <c>#version</c> line (GLSL allows
    /// nothing before it). A keyword that is not a plain identifier is left out: it could not
    /// be tested with <c>#ifdef</c> anyway, and pasting it would let a material write code.
    /// </summary>
    public static string WithKeywords(string source, IReadOnlyList<string> sortedKeywords)
    {
        if (sortedKeywords.Count == 0) return source;
        var defines = new StringBuilder();
        foreach (var k in sortedKeywords)
            if (IsIdentifier(k)) defines.Append("#define ").Append(k).Append('\n');

        int at = 0;
        while (at < source.Length)
        {
            int end = source.IndexOf('\n', at);
            int lineEnd = end < 0 ? source.Length : end;
            if (source.AsSpan(at, lineEnd - at).TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                int insert = end < 0 ? source.Length : end + 1;
                string head = source[..insert];
                if (end < 0) head += "\n";
                return head + defines + source[insert..];
            }
            if (end < 0) break;
            at = end + 1;
        }
        return defines + source;
    }

    public static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
