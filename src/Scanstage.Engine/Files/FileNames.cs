using System.Text;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Files;

/// <summary>
/// Names of the files the program saves on its own (scans, screenshots): one stamp, one slug, so
/// every such name reads and sorts the same way. What goes into them is only letters, digits,
/// '-' and '_', never a path.
/// </summary>
public static class FileNames
{
    /// <summary><c>scanstage-&lt;scene slug&gt;-&lt;UTC stamp&gt;</c>: what a saved file of the scene is called, before any extension.</summary>
    public static string Stem(string? sceneName, WallClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return $"scanstage-{Slug(sceneName ?? "none")}-{clock.Stamp()}";
    }

    /// <summary>
    /// <c>folder/stem.ext</c>, or <c>folder/stem-2.ext</c>, <c>-3</c>, … when that is taken, so
    /// two saves within a second keep both files.
    /// </summary>
    public static string Free(string folder, string stem, string extension)
    {
        string path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{extension}");
        return path;
    }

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
