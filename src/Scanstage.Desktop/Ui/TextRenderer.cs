using System.Numerics;
using Raylib_cs;

namespace Scanstage.Desktop.Ui;

/// <summary>
/// Draws and measures text from the shipped TrueType font, loaded at a few pixel sizes so small
/// and large text both stay crisp. Text goes through a reused code-point buffer, so drawing
/// allocates nothing. Falls back to raylib's built-in font when the file cannot be read.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private static readonly int[] sizes = { 16, 24, 48 };

    // Dashes, bullet, ellipsis, arrows, minus, comparison signs and the Greek letters the labels use.
    private static readonly int[] ExtraCodepoints =
        [0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2264, 0x2265, 0x2248, 0x0394, 0x03B1, 0x03B8, 0x03C0];
    private readonly Font[] fonts;
    private readonly Dictionary<int, float>[] advances;
    private readonly bool owned;
    private int[] codepoints = new int[256];

    private TextRenderer(Font[] fonts, bool owned)
    {
        this.fonts = fonts;
        this.owned = owned;
        advances = new Dictionary<int, float>[fonts.Length];
        for (int f = 0; f < fonts.Length; f++)
        {
            var font = fonts[f];
            var map = new Dictionary<int, float>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                map[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            }
            advances[f] = map;
        }
    }

    public bool IsTrueType => owned;

    public static TextRenderer Load(string path, Action<string> warn)
    {
        if (File.Exists(path))
        {
            var cps = Codepoints();
            var loaded = new Font[sizes.Length];
            bool ok = true;
            for (int i = 0; i < sizes.Length; i++)
            {
                loaded[i] = Raylib.LoadFontEx(path, sizes[i], cps, cps.Length);
                if (loaded[i].GlyphCount == 0 || loaded[i].Texture.Id == 0) { ok = false; break; }
                Raylib.GenTextureMipmaps(ref loaded[i].Texture);
                Raylib.SetTextureFilter(loaded[i].Texture, TextureFilter.Trilinear);
            }
            if (ok) return new TextRenderer(loaded, true);
            warn($"Font '{path}' could not be loaded; using the built-in font.");
        }
        else
        {
            warn($"Font '{path}' not found; using the built-in font.");
        }
        return new TextRenderer(new[] { Raylib.GetFontDefault() }, false);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(ExtraCodepoints);
        return list.ToArray();
    }

    private int Pick(float size)
    {
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i].BaseSize >= size * 0.95f) return i;
        return fonts.Length - 1;
    }

    /// <summary>Width in pixels of a single line of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        int f = Pick(size);
        var font = fonts[f];
        var map = advances[f];
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += map.TryGetValue(cp, out var a) ? a : map.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
        }
        return w * size / font.BaseSize + Spacing(size) * Math.Max(0, text.Length - 1);
    }

    private float Spacing(float size) => owned ? 0f : size / 10f;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        if (text.IsEmpty || size <= 0f || color.A == 0) return;
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n' || cp == '\r' || cp == '\t') cp = ' ';
            codepoints[n++] = cp;
        }
        var font = fonts[Pick(size)];
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        fixed (int* p = codepoints) Raylib.DrawTextCodepoints(font, p, n, position, size, Spacing(size), color);
    }

    /// <summary>Draws text with a one-pixel dark outline, for text over the 3D view.</summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 position, float size, Color color, Color outline)
    {
        float o = size >= 28f ? 2f : 1f;
        Draw(text, position + new Vector2(-o, 0f), size, outline);
        Draw(text, position + new Vector2(o, 0f), size, outline);
        Draw(text, position + new Vector2(0f, -o), size, outline);
        Draw(text, position + new Vector2(0f, o), size, outline);
        Draw(text, position, size, color);
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
