using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Rendering;

/// <summary>
/// Mesh data with no GPU behind it: positions, optional colours and first texture-coordinate
/// channel, sub-meshes of indices with a topology each, and bounds. Setters copy into buffers the
/// mesh owns and reuses, so a same-sized update allocates nothing. <see cref="Version"/> and
/// the finer counters tell the renderer what changed; a setter handed what the mesh already
/// holds changes nothing and bumps nothing, so a shape rebuilt to the same geometry is not
/// uploaded again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private readonly List<SubMesh> subMeshes = new() { new SubMesh() };
    // Sub-meshes dropped by Clear or a lower count, kept with their buffers so that a mesh
    // rebuilt every frame with the same sub-mesh layout allocates nothing for them.
    private readonly Stack<SubMesh> spareSubMeshes = new();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int VertexCount { get; private set; }
    public bool HasColors { get; private set; }
    public bool HasUV { get; private set; }
    public bool HasNormals { get; private set; }
    public Bounds Bounds { get; set; }

    /// <summary>Bumped on every change of contents or counts.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Counts every call that hands the mesh data or clears it, whether or not anything changed:
    /// how a test tells that a shape rebuilt, now that an unchanged rebuild leaves the versions alone.
    /// </summary>
    public int WriteCount { get; private set; }
    /// <summary>Bumped when positions change.</summary>
    public int PositionsVersion { get; private set; }
    /// <summary>Bumped when colours, texture coordinates or normals change, or the vertex count does.</summary>
    public int AttributesVersion { get; private set; }
    /// <summary>Bumped when any index list or the sub-mesh count changes.</summary>
    public int IndicesVersion { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => HasNormals ? normals.AsSpan(0, VertexCount) : ReadOnlySpan<Vector3>.Empty;
    public ReadOnlySpan<Color> Colors => HasColors ? colors.AsSpan(0, VertexCount) : ReadOnlySpan<Color>.Empty;
    public ReadOnlySpan<Vector2> UV => HasUV ? uv.AsSpan(0, VertexCount) : ReadOnlySpan<Vector2>.Empty;

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            if (value == subMeshes.Count) return;
            while (subMeshes.Count < value) subMeshes.Add(TakeSpareSubMesh());
            if (subMeshes.Count > value) DropSubMeshesFrom(value);
            IndicesVersion++;
            Version++;
        }
    }

    public SubMesh GetSubMesh(int index) => subMeshes[index];
    public ReadOnlySpan<int> GetIndices(int subMesh = 0) => subMeshes[subMesh].Indices;
    public MeshTopology GetTopology(int subMesh = 0) => subMeshes[subMesh].Topology;

    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        WriteCount++;
        bool countChanged = source.Length != VertexCount;
        if (!countChanged && source.SequenceEqual(vertices.AsSpan(0, VertexCount))) return;
        // Room is kept when the count drops, within reason, so a count that swings reuses it.
        if (vertices.Length < source.Length || vertices.Length > source.Length * 4 + 64) vertices = new Vector3[source.Length];
        source.CopyTo(vertices);
        VertexCount = source.Length;
        PositionsVersion++;
        if (countChanged) AttributesVersion++;
        Version++;
    }

    public void SetVertices(Vector3[] source) => SetVertices(source.AsSpan());

    public void SetNormals(ReadOnlySpan<Vector3> source)
    {
        WriteCount++;
        if (HasNormals ? source.SequenceEqual(normals) : source.Length == 0) return;
        if (normals.Length != source.Length) normals = new Vector3[source.Length];
        source.CopyTo(normals);
        HasNormals = source.Length > 0;
        AttributesVersion++;
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> source)
    {
        WriteCount++;
        if (HasColors ? source.SequenceEqual(colors) : source.Length == 0) return;
        if (colors.Length != source.Length) colors = new Color[source.Length];
        source.CopyTo(colors);
        HasColors = source.Length > 0;
        AttributesVersion++;
        Version++;
    }

    /// <summary>Sets the first texture-coordinate channel; null or empty removes it.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> source)
    {
        WriteCount++;
        if (source.Length == 0)
        {
            if (!HasUV) return;
            HasUV = false;
        }
        else
        {
            if (HasUV && source.SequenceEqual(uv)) return;
            if (uv.Length != source.Length) uv = new Vector2[source.Length];
            source.CopyTo(uv);
            HasUV = true;
        }
        AttributesVersion++;
        Version++;
    }

    public void SetUVs(Vector2[]? source) => SetUVs(source is null ? ReadOnlySpan<Vector2>.Empty : source.AsSpan());

    public void SetIndices(ReadOnlySpan<int> source, MeshTopology topology, int subMesh = 0)
    {
        WriteCount++;
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        var s = subMeshes[subMesh];
        if (s.Topology == topology && source.SequenceEqual(s.Indices)) return;
        if (s.indices.Length < source.Length || s.indices.Length > source.Length * 4 + 64)
            s.indices = new int[source.Length];
        source.CopyTo(s.indices);
        s.IndexCount = source.Length;
        s.Topology = topology;
        IndicesVersion++;
        Version++;
    }

    public void SetIndices(int[] source, MeshTopology topology, int subMesh = 0) => SetIndices(source.AsSpan(), topology, subMesh);

    public void SetIndices(List<int> source, MeshTopology topology, int subMesh = 0) =>
        SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source), topology, subMesh);

    /// <summary>Removes every vertex, attribute and index, keeping one empty sub-mesh; an empty mesh stays as it is.</summary>
    public void Clear()
    {
        WriteCount++;
        if (VertexCount == 0 && !HasColors && !HasUV && !HasNormals && subMeshes.Count == 1 && subMeshes[0].IndexCount == 0) return;
        VertexCount = 0;
        HasColors = false;
        HasUV = false;
        HasNormals = false;
        if (subMeshes.Count > 1) DropSubMeshesFrom(1);
        subMeshes[0].IndexCount = 0;
        PositionsVersion++;
        AttributesVersion++;
        IndicesVersion++;
        Version++;
    }

    private SubMesh TakeSpareSubMesh()
    {
        if (!spareSubMeshes.TryPop(out var s)) return new SubMesh();
        s.IndexCount = 0;
        s.Topology = MeshTopology.Triangles;
        return s;
    }

    private void DropSubMeshesFrom(int first)
    {
        for (int i = subMeshes.Count - 1; i >= first; i--) spareSubMeshes.Push(subMeshes[i]);
        subMeshes.RemoveRange(first, subMeshes.Count - first);
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Flat normals are not kept; this computes smooth per-vertex normals from triangle lists.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[VertexCount];
        foreach (var s in subMeshes)
        {
            if (s.Topology != MeshTopology.Triangles) continue;
            var idx = s.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = vertices[idx[i]], b = vertices[idx[i + 1]], c = vertices[idx[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                n[idx[i]] += fn;
                n[idx[i + 1]] += fn;
                n[idx[i + 2]] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        SetNormals(n);
    }
}
