using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Rendering;

/// <summary>
/// A shader name, the set of keywords enabled on it, its named properties and its render state
/// (<see cref="Cull"/>, <see cref="DepthTest"/>, <see cref="RenderQueue"/>). The renderer
/// compiles one program variant per shader name and keyword set, and reads the render state as
/// typed values. The floats <see cref="Props.Cull"/> and <see cref="Props.ZTest"/> are two ways
/// of writing the same state: setting either float sets the typed state, and the typed setters
/// keep the float in step, so materials authored either way draw alike.
/// </summary>
public sealed class Material
{
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    private CullMode cull;
    private bool depthTest = true;

    public Material(string shaderName, string name = "")
    {
        ShaderName = shaderName;
        Name = name;
    }

    /// <summary>A copy with the same shader, keywords and properties.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name + " (Instance)";
        keywords.UnionWith(source.keywords);
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.matrices) matrices[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
        cull = source.cull;
        depthTest = source.depthTest;
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }

    /// <summary>Draw order; higher draws later (transparent and overlay materials). See <see cref="Queues"/>.</summary>
    public int RenderQueue { get; set; } = Queues.Geometry;

    /// <summary>Faces left out; <see cref="CullMode.Off"/> is also written as the float <see cref="Props.Cull"/> = 0.</summary>
    public CullMode Cull
    {
        get => cull;
        set
        {
            if (cull == value) return;
            cull = value;
            floats[Props.Cull] = value == CullMode.Off ? 0f : 1f;
            Version++;
        }
    }

    /// <summary>
    /// False draws without the depth test, over whatever was drawn before (also written as the
    /// float <see cref="Props.ZTest"/> = 0).
    /// </summary>
    public bool DepthTest
    {
        get => depthTest;
        set
        {
            if (depthTest == value) return;
            depthTest = value;
            floats[Props.ZTest] = value ? 1f : 0f;
            Version++;
        }
    }

    /// <summary>Bumped on every change, so a renderer can cache uniforms.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when the keyword set changes.</summary>
    public int KeywordsVersion { get; private set; }

    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    /// <summary>
    /// Raised on every <see cref="EnableKeyword"/> (true) and <see cref="DisableKeyword"/> (false)
    /// call, also when it changes nothing, so the order of keyword writes can be checked.
    /// </summary>
    public event Action<string, bool>? KeywordWritten;

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) { KeywordsVersion++; Version++; }
        KeywordWritten?.Invoke(keyword, true);
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) { KeywordsVersion++; Version++; }
        KeywordWritten?.Invoke(keyword, false);
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    // A value already held changes nothing: writers that set their uniforms every frame (a cloud's
    // look and clip) then cost no re-upload. Equals, not ==, so NaN over NaN is the same too.
    public void SetFloat(string name, float value)
    {
        if (floats.TryGetValue(name, out var held) && held.Equals(value)) return;
        floats[name] = value;
        Version++;
        // The render-state floats: 0 is off, any other value on.
        if (string.Equals(name, Props.Cull, StringComparison.Ordinal)) cull = value == 0f ? CullMode.Off : CullMode.Back;
        else if (string.Equals(name, Props.ZTest, StringComparison.Ordinal)) depthTest = value != 0f;
    }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value)
    {
        if (vectors.TryGetValue(name, out var held) && held.Equals(value)) return;
        vectors[name] = value;
        Version++;
    }

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public void SetMatrix(string name, Matrix4x4 value)
    {
        if (matrices.TryGetValue(name, out var held) && held.Equals(value)) return;
        matrices[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return vectors.ContainsKey(name) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;
    }
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasMatrix(string name) => matrices.ContainsKey(name);
    public bool HasProperty(string name) => HasFloat(name) || HasVector(name) || HasMatrix(name);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => matrices;

    /// <summary>A white points material drawing <paramref name="size"/> pixels across each point.</summary>
    public static Material Points(float size)
    {
        var m = new Material(Shaders.Points, "Points");
        m.SetColor(Props.Color, Color.White);
        m.SetFloat(Props.PointSize, size);
        return m;
    }

    /// <summary>
    /// Common property names of the built-in shaders, and the render-state floats that set
    /// <see cref="Cull"/> and <see cref="DepthTest"/> (a material without them keeps the default state).
    /// </summary>
    public static class Props
    {
        public const string Color = "_Color";
        public const string PointSize = "_PointSize";
        public const string DashLength = "_DashLength";
        public const string GapLength = "_GapLength";

        /// <summary>Render state (<see cref="Cull"/>): 0 draws both faces; absent or any other value culls back faces.</summary>
        public const string Cull = "_Cull";

        /// <summary>
        /// Render state (<see cref="DepthTest"/>): 0 switches the depth test off, so the material draws over whatever was
        /// drawn before it (with <see cref="Queues.Overlay"/>, over the whole scene); absent or any
        /// other value tests depth as usual. Geometry still has to lie inside the camera's clip
        /// planes.
        /// </summary>
        public const string ZTest = "_ZTest";
    }

    /// <summary>Render queues the desktop renderer knows; materials between them sort among them.</summary>
    public static class Queues
    {
        /// <summary>Opaque geometry, the default: depth-tested, writes depth, drawn in scene order.</summary>
        public const int Geometry = 2000;

        /// <summary>From here on materials are blended, do not write depth, and draw back to front.</summary>
        public const int Transparent = 2500;

        /// <summary>
        /// Drawn after everything else (still blended, no depth writes); with <see cref="Props.ZTest"/>
        /// = 0 nothing in the scene hides it.
        /// </summary>
        public const int Overlay = 4000;
    }

    /// <summary>Names of the built-in shaders the desktop renderer ships.</summary>
    public static class Shaders
    {
        public const string Lit = "Lit";
        public const string Unlit = "Unlit";
        public const string Points = "Points";
        public const string Line = "Line";
    }
}
