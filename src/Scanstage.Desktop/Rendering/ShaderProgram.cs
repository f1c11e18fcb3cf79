/*
 * Keeps the uniform values of one linked GL program in step with the material being drawn. The
 * constructor reads locations and default values straight after linking. From then on Apply runs
 * per draw: it puts back what the last material wrote, then sends the new material's floats,
 * vectors and matrices, finding each target through Find and noting it in setByLast. GL stores
 * uniform values in the program object itself, so the remembered material and version stay valid
 * while other programs are in use. Built-in uniforms stay outside this cycle; the renderer writes
 * them through the location properties.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Desktop.Rendering;

/// <summary>
/// One linked variant: the locations of the built-in uniforms, and every other active uniform
/// with the value it had after linking, so a material that lacks a property sees the shader's
/// own default rather than whatever the previous material left behind.
/// </summary>
internal sealed unsafe class ShaderProgram
{
    internal sealed class Slot
    {
        public int Location;
        public uint Type;
        /// <summary>
        /// Sixteen floats hold a 4x4 matrix, the largest type Restore writes back.
        /// </summary>
        public readonly float[] Default = new float[16];
    }

    /// <summary>
    /// These must match the names looked up in the constructor; a material property with one of
    /// these names is ignored.
    /// </summary>
    private static readonly HashSet<string> builtIns = new(StringComparer.Ordinal)
    {
        "mvp", "matModel", "matNormal", "_WorldSpaceCameraPos", "_LightDir", "_LightColor", "_Ambient", "_Time",
    };

    /// <summary>
    /// A null value records a name already found to have no usable uniform, so GL is not asked
    /// again on later draws.
    /// </summary>
    private readonly Dictionary<string, Slot?> slots = new(StringComparer.Ordinal);
    private readonly List<Slot> setByLast = new();
    private Material? lastMaterial;
    private int lastVersion;

    /// <summary>
    /// A built-in the shader does not use gets location -1, which the renderer tests for before
    /// writing.
    /// </summary>
    public ShaderProgram(uint id, string variantName)
    {
        Id = id;
        VariantName = variantName;
        Mvp = Gl.GetUniformLocation(id, "mvp");
        MatModel = Gl.GetUniformLocation(id, "matModel");
        MatNormal = Gl.GetUniformLocation(id, "matNormal");
        CameraPos = Gl.GetUniformLocation(id, "_WorldSpaceCameraPos");
        LightDir = Gl.GetUniformLocation(id, "_LightDir");
        LightColor = Gl.GetUniformLocation(id, "_LightColor");
        Ambient = Gl.GetUniformLocation(id, "_Ambient");
        Time = Gl.GetUniformLocation(id, "_Time");
        foreach (var (name, type, _) in Gl.ActiveUniformList(id))
        {
            if (builtIns.Contains(name)) continue;
            var slot = new Slot { Location = Gl.GetUniformLocation(id, name), Type = type };
            // Members of uniform blocks are active but have no location, so they cannot be read or
            // set this way.
            if (slot.Location < 0) continue;
            fixed (float* d = slot.Default) Gl.GetUniform(id, slot.Location, d);
            slots[name] = slot;
        }
    }

    public uint Id { get; }
    public string VariantName { get; }
    public int Mvp { get; }
    public int MatModel { get; }
    public int MatNormal { get; }
    public int CameraPos { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int Time { get; }

    /// <summary>Forgets which material's values the program holds (after a scene change).</summary>
    public void ForgetMaterial()
    {
        lastMaterial = null;
        setByLast.Clear();
    }

    /// <summary>Writes the material's properties to the program, which must be in use.</summary>
    public void Apply(Material m)
    {
        if (ReferenceEquals(m, lastMaterial) && m.Version == lastVersion) return;
        // Must come before the writes below, or it would undo values both materials set. If A set
        // a tint and B has none, B gets the shader's default here.
        for (int i = 0; i < setByLast.Count; i++) Restore(setByLast[i]);
        setByLast.Clear();
        lastMaterial = m;
        lastVersion = m.Version;

        // The dictionaries behind these views are concrete; walking them as such keeps the
        // enumerator on the stack.
        if (m.Floats is Dictionary<string, float> floats)
            foreach (var kv in floats) SetFloat(kv.Key, kv.Value);
        else
            foreach (var kv in m.Floats) SetFloat(kv.Key, kv.Value);
        if (m.Vectors is Dictionary<string, Vector4> vectors)
            foreach (var kv in vectors) SetVector(kv.Key, kv.Value);
        else
            foreach (var kv in m.Vectors) SetVector(kv.Key, kv.Value);
        if (m.Matrices is Dictionary<string, Matrix4x4> matrices)
            foreach (var kv in matrices) SetMatrix(kv.Key, kv.Value);
        else
            foreach (var kv in m.Matrices) SetMatrix(kv.Key, kv.Value);
    }

    private Slot? Find(string name)
    {
        if (slots.TryGetValue(name, out var s)) return s;
        // Without this check the location query below would succeed for "mvp" and let a material
        // overwrite it.
        if (builtIns.Contains(name)) { slots[name] = null; return null; }
        // Array elements ("_Spheres[2]") are not listed on their own; ask for them once.
        Slot? found = null;
        int loc = Gl.GetUniformLocation(Id, name);
        if (loc >= 0)
        {
            int bracket = name.IndexOf('[');
            // For "_Spheres[2]" the bracket is at 8, so the type comes from the "_Spheres" slot if
            // there is one, else vec4 is assumed.
            uint type = bracket > 0 && slots.TryGetValue(name[..bracket], out var b) && b is not null ? b.Type : Gl.TypeVec4;
            found = new Slot { Location = loc, Type = type };
            // Read before the caller's first write, while the element still holds its default.
            fixed (float* d = found.Default) Gl.GetUniform(Id, loc, d);
        }
        slots[name] = found;
        return found;
    }

    private void SetFloat(string name, float v)
    {
        var s = Find(name);
        if (s is null) return;
        switch (s.Type)
        {
            case Gl.TypeFloat: Gl.Uniform1(s.Location, v); break;
            // The cast truncates: 2.9 is sent as 2, and 0.5 turns a bool off.
            case Gl.TypeInt or Gl.TypeBool: Gl.Uniform1i(s.Location, (int)v); break;
            case Gl.TypeVec4: Gl.Uniform4(s.Location, v, v, v, v); break;
            // Leaves before the slot is recorded, since nothing was written that would need
            // restoring.
            default: return;
        }
        setByLast.Add(s);
    }

    private void SetVector(string name, Vector4 v)
    {
        var s = Find(name);
        if (s is null) return;
        switch (s.Type)
        {
            case Gl.TypeVec4: Gl.Uniform4(s.Location, v.X, v.Y, v.Z, v.W); break;
            case Gl.TypeVec3: Gl.Uniform3(s.Location, v.X, v.Y, v.Z); break;
            case Gl.TypeFloat: Gl.Uniform1(s.Location, v.X); break;
            default: return;
        }
        setByLast.Add(s);
    }

    private void SetMatrix(string name, in Matrix4x4 v)
    {
        var s = Find(name);
        if (s is null || s.Type != Gl.TypeMat4) return;
        Gl.UniformMatrix(s.Location, v);
        setByLast.Add(s);
    }

    /// <summary>
    /// Needs a case for each type the setters write; one missing here would leak its value into the
    /// next material.
    /// </summary>
    private static void Restore(Slot s)
    {
        var d = s.Default;
        switch (s.Type)
        {
            case Gl.TypeFloat: Gl.Uniform1(s.Location, d[0]); break;
            case Gl.TypeInt or Gl.TypeBool: Gl.Uniform1i(s.Location, (int)d[0]); break;
            case Gl.TypeVec3: Gl.Uniform3(s.Location, d[0], d[1], d[2]); break;
            case Gl.TypeVec4: Gl.Uniform4(s.Location, d[0], d[1], d[2], d[3]); break;
            case Gl.TypeMat4:
                fixed (float* p = d) Gl.UniformMatrix(s.Location, *(Matrix4x4*)p);
                break;
        }
    }
}
