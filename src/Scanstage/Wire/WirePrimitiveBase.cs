using System.Numerics;
using System.Runtime.CompilerServices;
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
            Build();
        }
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

    /// <summary>The ordinary setter: an equal value does nothing, a new one is stored and built at once.</summary>
    protected void SetAndBuild<T>(ref T field, T value)
    {
        if (Same(field, value)) return;
        field = value;
        Build();
    }

    /// <summary>The setter of a value that changes how many vertices there are: the arrays are made again before the build.</summary>
    protected void SetAndRestart<T>(ref T field, T value)
    {
        if (Same(field, value)) return;
        field = value;
        CustomStart();
        Build();
    }

    // Floating-point values compare with ==, so NaN never equals NaN and writing it always
    // rebuilds; the default comparer would call two NaNs equal and skip the build. Unsafe.As
    // reinterprets in place and the default comparer is generic, so nothing is boxed.
    private static bool Same<T>(T stored, T value)
    {
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref stored) == Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref stored) == Unsafe.As<T, double>(ref value);
        return EqualityComparer<T>.Default.Equals(stored, value);
    }

    /// <summary>Allocates <see cref="uv"/> to match <see cref="vertices"/> when texture coordinates are on.</summary>
    protected void AllocateUV()
    {
        if (generateUV) uv = new Vector2[vertices.Length];
    }

    /// <summary>Positions, texture coordinates (or none), sub-mesh 0 as lines, then bounds.</summary>
    protected void ApplyToMesh()
    {
        mesh.SetVertices(vertices);
        ApplyUV();
        mesh.SetIndices(indices, MeshTopology.Lines, 0);
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The hand-over of shapes with three classes of stroke: the mesh is cleared and given three
    /// line sub-meshes so each class can carry its own material.
    /// </summary>
    protected void ApplyToMesh(ReadOnlySpan<int> subMesh0, ReadOnlySpan<int> subMesh1, ReadOnlySpan<int> subMesh2)
    {
        mesh.Clear();
        mesh.SubMeshCount = 3;
        mesh.SetVertices(vertices);
        ApplyUV();
        mesh.SetIndices(subMesh0, MeshTopology.Lines, 0);
        mesh.SetIndices(subMesh1, MeshTopology.Lines, 1);
        mesh.SetIndices(subMesh2, MeshTopology.Lines, 2);
        mesh.RecalculateBounds();
    }

    private void ApplyUV()
    {
        if (generateUV && uv is not null && uv.Length == vertices.Length) mesh.SetUVs(uv);
        else mesh.SetUVs(ReadOnlySpan<Vector2>.Empty);
    }

    /// <summary>The wire primitive an object carries, or null.</summary>
    public static WirePrimitiveBase? Of(SceneObject obj) => obj.GetComponent<WirePrimitiveBase>();
}
