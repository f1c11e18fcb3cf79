using System.Text;

namespace Scanstage.PointClouds.Export;

/// <summary>Names that go into file names: only letters, digits, '-' and '_', never a path.</summary>
public static class FileNames
{
    /// <summary>Lower-case, every other character turned into '-', runs folded; "cloud" when nothing is left.</summary>
    public static string Slug(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '_') text.Append(char.ToLowerInvariant(c));
            else if (text.Length > 0 && text[^1] != '-') text.Append('-');
        }
        while (text.Length > 0 && text[^1] == '-') text.Length--;
        return text.Length == 0 ? "cloud" : text.ToString();
    }
}
