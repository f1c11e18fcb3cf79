using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;

namespace Scanstage.Desktop.Rendering;

/// <summary>
/// Loads shaders from the Shaders folder beside the executable and compiles one program per
/// (shader name, keyword set) on first use. A variant that cannot be built is logged once and
/// remembered as missing, so its meshes are skipped every frame without retrying.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private sealed class Binding
    {
        public string ShaderName = "";
        public int KeywordsVersion = -1;
        public ShaderProgram? Program;
        public bool RoundPoints;
    }

    /// <summary>
    /// Defined for point materials of <see cref="RoundPointsFrom"/> pixels and more: their points
    /// are drawn round. Smaller points stay square, which spares each a sprite set-up.
    /// </summary>
    public const string RoundPointsKeyword = "ROUND_POINTS";
    public const float RoundPointsFrom = 4f;

    private readonly string folder;
    private readonly DebugLog log;
    private readonly Dictionary<string, ShaderProgram?> variants = new(StringComparer.Ordinal);
    private readonly Dictionary<Material, Binding> bindings = new(ReferenceEqualityComparer.Instance);

    public ShaderLibrary(string folder, DebugLog log)
    {
        this.folder = folder;
        this.log = log;
    }

    public int VariantCount => variants.Count;

    /// <summary>The program for a material's shader and keywords, or null when it cannot be built.</summary>
    public ShaderProgram? Get(Material material)
    {
        if (!bindings.TryGetValue(material, out var b))
        {
            b = new Binding();
            bindings[material] = b;
        }
        bool round = SceneRenderer.PointSizeOf(material) >= RoundPointsFrom;
        if (b.KeywordsVersion != material.KeywordsVersion || b.RoundPoints != round
            || !string.Equals(b.ShaderName, material.ShaderName, StringComparison.Ordinal))
        {
            b.ShaderName = material.ShaderName;
            b.KeywordsVersion = material.KeywordsVersion;
            b.RoundPoints = round;
            b.Program = Variant(material.ShaderName ?? "", KeywordsOf(material, round));
        }
        return b.Program;
    }

    private static string[] KeywordsOf(Material material, bool roundPoints)
    {
        if (!roundPoints || material.IsKeywordEnabled(RoundPointsKeyword)) return ShaderSource.SortedKeywords(material.EnabledKeywords);
        var list = new List<string>(material.EnabledKeywords) { RoundPointsKeyword };
        return ShaderSource.SortedKeywords(list);
    }

    /// <summary>Drops the per-material lookups (the materials of a scene that was left).</summary>
    public void ForgetMaterials()
    {
        bindings.Clear();
        foreach (var p in variants.Values) p?.ForgetMaterial();
    }

    private ShaderProgram? Variant(string name, string[] keywords)
    {
        string key = ShaderSource.VariantKey(name, keywords);
        if (variants.TryGetValue(key, out var cached)) return cached;
        var program = Build(name, keywords, key);
        variants[key] = program;
        return program;
    }

    private ShaderProgram? Build(string name, string[] keywords, string key)
    {
        if (!ShaderSource.IsIdentifier(name))
        {
            log.Error($"Shader '{key}': not a valid shader name; its meshes are not drawn.");
            return null;
        }
        string vsPath = Path.Combine(folder, name + ".vert");
        string fsPath = Path.Combine(folder, name + ".frag");
        string vsText, fsText;
        try
        {
            vsText = File.ReadAllText(vsPath);
            fsText = File.ReadAllText(fsPath);
        }
        catch (IOException ex)
        {
            log.Error($"Shader '{key}': cannot read its source ({ex.Message}); its meshes are not drawn.");
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Error($"Shader '{key}': cannot read its source ({ex.Message}); its meshes are not drawn.");
            return null;
        }

        uint vs = Gl.CompileShader(Gl.VertexShader, ShaderSource.WithKeywords(vsText, keywords), out var vsLog);
        if (vs == 0)
        {
            log.Error($"Shader '{key}': vertex stage failed to compile: {OneLine(vsLog)}");
            return null;
        }
        uint fs = Gl.CompileShader(Gl.FragmentShader, ShaderSource.WithKeywords(fsText, keywords), out var fsLog);
        if (fs == 0)
        {
            log.Error($"Shader '{key}': fragment stage failed to compile: {OneLine(fsLog)}");
            return null;
        }
        uint id = Gl.LinkProgram(vs, fs, ShaderSource.Attributes, out var linkLog);
        if (id == 0)
        {
            log.Error($"Shader '{key}': failed to link: {OneLine(linkLog)}");
            return null;
        }
        return new ShaderProgram(id, key);
    }

    private static string OneLine(string s)
    {
        s = s.Replace("\r", "").Replace('\n', ' ').Trim();
        return s.Length == 0 ? "(no compiler message)" : s;
    }

    public void Dispose()
    {
        foreach (var p in variants.Values)
            if (p is not null) Gl.DeleteProgram(p.Id);
        variants.Clear();
        bindings.Clear();
    }
}
