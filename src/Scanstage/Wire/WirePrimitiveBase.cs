using System.Numerics;
using System.Runtime.CompilerServices;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Wire;

/// <summary>
/// Base of every procedural line mesh. It owns the vertex, index and texture-coordinate arrays
/// and one mesh shown by the object's mesh filter; shapes allocate their arrays in
/// <see cref="CustomStart"/> and write their geometry in <see cref="Build"/>.
/// </summary>
public abstract class WirePrimitiveBase : Component
{
    public bool generateUV;
    public bool rebuildEveryFrame;

    protected internal Vector3[] vertices = Array.Empty<Vector3>();
    protected internal int[] indices = Array.Empty<int>();
    protected internal Vector2[]? uv;
    protected internal Mesh mesh = null!;

    // Set by a hand-over that found a non-finite position or coordinate and kept the last good
    // mesh; a setter reads it to put its field back.
    private bool handOverRefused;
    // While a setter builds, a refused hand-over is the setter's to explain, naming its value.
    private bool setterBuilding;

    /// <summary>The concrete shape's class name, as the hover labels show it.</summary>
    public string ClassName => GetType().Name;

    /// <summary>The mesh this primitive fills (made at creation).</summary>
    public Mesh Mesh => mesh;

    /// <summary>
    /// Whether texture coordinates are produced. Switching it on allocates the array if the last
    /// <see cref="CustomStart"/> did not, so the rebuild that follows has somewhere to write.
    /// </summary>
    public bool GenerateUV
    {
        get => generateUV;
        set
        {
            if (generateUV == value) return;
            generateUV = value;
            if (value && (uv is null || uv.Length != vertices.Length))
                uv = new Vector2[vertices.Length];
            BuildIfCreated();
        }
    }

    /// <summary>
    /// Builds once the primitive exists. An object that was never active (a template) has no
    /// mesh and no arrays yet; its settings are kept and its creation builds from them.
    /// </summary>
    protected internal void BuildIfCreated()
    {
        if (mesh is not null) Build();
    }

    /// <summary>Recomputes the vertex positions (and texture coordinates) and hands them to the mesh.</summary>
    public abstract void Build();

    /// <summary>Allocates the shape's arrays and writes what does not depend on its parameters.</summary>
    public virtual void CustomStart()
    {
    }

    protected override void OnCreate()
    {
        mesh = new Mesh(GetType().Name);
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        CustomStart();
        Build();
    }

    protected override void OnFrame()
    {
        if (!rebuildEveryFrame) return;
        CustomStart();
        Build();
    }

    /// <summary>
    /// The ordinary setter: an equal value does nothing, a new one is stored and built at once.
    /// A non-finite number, or one whose build gives a non-finite vertex, is refused: the field
    /// and the mesh keep their last good state and the member is named once in the log.
    /// </summary>
    protected void SetAndBuild<T>(ref T field, T value, [CallerMemberName] string member = "")
    {
        if (Same(field, value)) return;
        if (!Finite(value, member))
        {
            // Not equal, so the setter still rebuilds as it always does, from the kept value.
            BuildRefused(restart: false);
            return;
        }
        T old = field;
        field = value;
        if (BuildRefused(restart: false)) Refuse(ref field, old, value, member, restart: false);
    }

    /// <summary>The setter of a value that changes how many vertices there are: the arrays are made again before the build.</summary>
    protected void SetAndRestart<T>(ref T field, T value, [CallerMemberName] string member = "")
    {
        if (Same(field, value)) return;
        if (!Finite(value, member))
        {
            // Not equal, so the setter still rebuilds as it always does, from the kept value.
            BuildRefused(restart: true);
            return;
        }
        T old = field;
        field = value;
        if (BuildRefused(restart: true)) Refuse(ref field, old, value, member, restart: true);
    }

    /// <summary>Runs <see cref="Build"/> (after <see cref="CustomStart"/> when asked); true when its hand-over was refused.</summary>
    protected bool BuildRefused(bool restart)
    {
        handOverRefused = false;
        if (mesh is null) return false;
        setterBuilding = true;
        try
        {
            if (restart) CustomStart();
            Build();
        }
        finally
        {
            setterBuilding = false;
        }
        return handOverRefused;
    }

    /// <summary>Puts a field back after its value gave a non-finite build, rebuilds, and names the value once.</summary>
    protected void Refuse<T>(ref T field, T old, T value, string member, bool restart)
    {
        field = old;
        BuildRefused(restart);
        WarnOnce(member, $"{member} = {Text(value)} gives a non-finite vertex; refused, the last good value stays.");
    }

    /// <summary>False, with one warning for the member, for a non-finite float or double.</summary>
    protected bool Finite<T>(T value, string member)
    {
        if (typeof(T) == typeof(float)) return AcceptFinite(Unsafe.As<T, float>(ref value), member);
        if (typeof(T) == typeof(double)) return AcceptFinite((float)Unsafe.As<T, double>(ref value), member);
        return true;
    }

    private static string Text<T>(T value) =>
        value is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value?.ToString() ?? "null";

    // Floating-point values compare with ==, so NaN never equals NaN and writing it always
    // rebuilds; the default comparer would call two NaNs equal and skip the build. Unsafe.As
    // reinterprets in place and the default comparer is generic, so nothing is boxed.
    private static bool Same<T>(T stored, T value)
    {
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref stored) == Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref stored) == Unsafe.As<T, double>(ref value);
        return EqualityComparer<T>.Default.Equals(stored, value);
    }

    /// <summary>
    /// Zeroed texture coordinates to match <see cref="vertices"/> when they are on: the array in
    /// hand when its length fits, else a new one.
    /// </summary>
    protected void AllocateUV()
    {
        if (!generateUV) return;
        if (uv is not null && uv.Length == vertices.Length) Array.Clear(uv);
        else uv = new Vector2[vertices.Length];
    }

    // Vertex arrays of other lengths used before, for shapes whose count swings between a few
    // values (a ruler following a turning object's width); newest last, kept within a budget of
    // a few times the array in hand.
    private List<Vector3[]>? spareVertices;

    /// <summary>
    /// Sets <see cref="vertices"/> to a zeroed array of <paramref name="count"/>: the one in hand, or
    /// one used before when its length fits (the mesh keeps its own copy, so reuse is safe), else a
    /// new one. A shape rebuilt every frame then allocates nothing once it has seen its sizes.
    /// </summary>
    protected void ReuseVertices(int count)
    {
        if (vertices.Length == count)
        {
            Array.Clear(vertices);
            return;
        }
        spareVertices ??= new List<Vector3[]>();
        Vector3[]? next = null;
        for (int i = 0; i < spareVertices.Count; i++)
        {
            if (spareVertices[i].Length != count) continue;
            next = spareVertices[i];
            spareVertices.RemoveAt(i);
            Array.Clear(next);
            break;
        }
        if (vertices.Length > 0) spareVertices.Add(vertices);
        vertices = next ?? new Vector3[count];

        // Oldest first out, once the spares outweigh four times the array in hand (and a little).
        long budget = 4L * count + 256, held = 0;
        for (int i = 0; i < spareVertices.Count; i++) held += spareVertices[i].Length;
        while (held > budget && spareVertices.Count > 0)
        {
            held -= spareVertices[0].Length;
            spareVertices.RemoveAt(0);
        }
    }

    /// <summary>Positions, texture coordinates (or none), sub-mesh 0 as lines, then bounds.</summary>
    protected void ApplyToMesh()
    {
        if (!CanHandOver()) return;
        mesh.SetVertices(vertices);
        ApplyUV();
        mesh.SetIndices(indices, MeshTopology.Lines, 0);
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The hand-over of shapes with three classes of stroke: the mesh ends up holding exactly the
    /// vertices, texture coordinates and three line sub-meshes, so each class can carry its own
    /// material.
    /// </summary>
    protected void ApplyToMesh(ReadOnlySpan<int> subMesh0, ReadOnlySpan<int> subMesh1, ReadOnlySpan<int> subMesh2)
    {
        if (!CanHandOver()) return;
        // Everything a clear would drop is set again below, or dropped here, without clearing
        // first: an unchanged rebuild then leaves the mesh's versions alone and uploads nothing.
        mesh.SubMeshCount = 3;
        mesh.SetColors(ReadOnlySpan<Color>.Empty);
        mesh.SetNormals(ReadOnlySpan<Vector3>.Empty);
        mesh.SetVertices(vertices);
        ApplyUV();
        mesh.SetIndices(subMesh0, MeshTopology.Lines, 0);
        mesh.SetIndices(subMesh1, MeshTopology.Lines, 1);
        mesh.SetIndices(subMesh2, MeshTopology.Lines, 2);
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// False before creation (no mesh yet: an inactive template is built when it first comes
    /// alive) and when a position or coordinate is not finite, which would reach the renderer as
    /// garbage; the mesh then keeps its last good state and the shape says so once.
    /// </summary>
    protected bool CanHandOver() => CanHandOver(vertices, generateUV ? uv : null);

    /// <summary>The check of <see cref="CanHandOver()"/> for positions and coordinates a shape keeps elsewhere.</summary>
    protected bool CanHandOver(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> coordinates)
    {
        if (mesh is null) return false;
        if (AllFinite(positions) && AllFinite(coordinates)) return true;
        handOverRefused = true;
        if (!setterBuilding) WarnOnce(nameof(Build), "a build gave a non-finite vertex; the mesh keeps its last good shape.");
        return false;
    }

    /// <summary>True when every component of every vector is finite.</summary>
    protected static bool AllFinite(ReadOnlySpan<Vector3> values)
    {
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(values);
        for (int i = 0; i < floats.Length; i++)
            if (!float.IsFinite(floats[i])) return false;
        return true;
    }

    private static bool AllFinite(ReadOnlySpan<Vector2> values)
    {
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(values);
        for (int i = 0; i < floats.Length; i++)
            if (!float.IsFinite(floats[i])) return false;
        return true;
    }

    private void ApplyUV()
    {
        if (generateUV && uv is not null && uv.Length == vertices.Length) mesh.SetUVs(uv);
        else mesh.SetUVs(ReadOnlySpan<Vector2>.Empty);
    }

    /// <summary>The wire primitive an object carries, or null.</summary>
    public static WirePrimitiveBase? Of(SceneObject obj) => obj.GetComponent<WirePrimitiveBase>();
}
