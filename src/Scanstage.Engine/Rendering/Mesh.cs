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
    private uint[] packedColors = Array.Empty<uint>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private readonly List<SubMesh> subMeshes = new() { new SubMesh() };
    // Sub-meshes dropped by Clear or a lower count, kept with their buffers so that a mesh
    // rebuilt every frame with the same sub-mesh layout allocates nothing for them.
    private readonly Stack<SubMesh> spareSubMeshes = new();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int VertexCount { get; private set; }
    public bool HasColors { get; private set; }

    /// <summary>True when the colours were set packed (see <see cref="SetPackedColors"/>); <see cref="HasColors"/> is then false.</summary>
    public bool HasPackedColors { get; private set; }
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

    /// <summary>
    /// Vertex ranges written by <see cref="SetVertexRange"/> since the renderer last took them
    /// (at most <see cref="MaxDirtyRanges"/>: a ring's wrap-around stays two short ranges).
    /// </summary>
    public int DirtyRangeCount { get; private set; }
    public const int MaxDirtyRanges = 2;
    private readonly (int Start, int Count)[] dirtyRanges = new (int, int)[MaxDirtyRanges + 1];

    /// <summary>A dirty range as (first vertex, vertex count).</summary>
    public (int Start, int Count) GetDirtyRange(int index) =>
        (uint)index < (uint)DirtyRangeCount ? dirtyRanges[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => HasNormals ? normals.AsSpan(0, VertexCount) : ReadOnlySpan<Vector3>.Empty;
    public ReadOnlySpan<Color> Colors => HasColors ? colors.AsSpan(0, VertexCount) : ReadOnlySpan<Color>.Empty;
    public ReadOnlySpan<uint> PackedColors => HasPackedColors ? packedColors.AsSpan(0, VertexCount) : ReadOnlySpan<uint>.Empty;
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
        // A whole upload follows, which covers every range written before.
        DirtyRangeCount = 0;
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
        if (!HasPackedColors && (HasColors ? source.SequenceEqual(colors) : source.Length == 0)) return;
        if (colors.Length != source.Length) colors = new Color[source.Length];
        source.CopyTo(colors);
        HasColors = source.Length > 0;
        HasPackedColors = false;
        packedColors = Array.Empty<uint>();
        AttributesVersion++;
        Version++;
    }

    /// <summary>
    /// Sets one colour per vertex as four bytes, red in the lowest (0xAABBGGRR, each channel
    /// 0..255 for 0..1): a quarter of the memory of <see cref="SetColors"/>, for clouds of
    /// millions of points. Packed colours replace float ones and are replaced by them; empty removes them.
    /// </summary>
    public void SetPackedColors(ReadOnlySpan<uint> source)
    {
        WriteCount++;
        if (!HasColors && (HasPackedColors ? source.SequenceEqual(packedColors) : source.Length == 0)) return;
        if (packedColors.Length != source.Length) packedColors = new uint[source.Length];
        source.CopyTo(packedColors);
        HasPackedColors = source.Length > 0;
        HasColors = false;
        colors = Array.Empty<Color>();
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
        if (!s.IsUnindexed && s.Topology == topology && source.SequenceEqual(s.Indices)) return;
        if (s.indices.Length < source.Length || s.indices.Length > source.Length * 4 + 64)
            s.indices = new int[source.Length];
        source.CopyTo(s.indices);
        s.IndexCount = source.Length;
        s.Topology = topology;
        s.IsUnindexed = false;
        IndicesVersion++;
        Version++;
    }

    public void SetIndices(int[] source, MeshTopology topology, int subMesh = 0) => SetIndices(source.AsSpan(), topology, subMesh);

    public void SetIndices(List<int> source, MeshTopology topology, int subMesh = 0) =>
        SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source), topology, subMesh);

    /// <summary>
    /// Overwrites vertices from <paramref name="start"/> on in place (and their colours, when
    /// <paramref name="colors"/> is not empty) without changing the vertex count, and records the
    /// range so the renderer sends only it. Positions and colours must be the same length, the
    /// range must lie within the vertices, and colours need a mesh that has them.
    /// </summary>
    public void SetVertexRange(int start, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors)
    {
        if (start < 0 || start > VertexCount - positions.Length)
            throw new ArgumentOutOfRangeException(nameof(start), $"Range {start}+{positions.Length} lies outside the {VertexCount} vertices.");
        if (colors.Length != 0 && colors.Length != positions.Length)
            throw new ArgumentException($"{colors.Length} colours for {positions.Length} positions.", nameof(colors));
        if (colors.Length != 0 && !HasColors)
            throw new InvalidOperationException("The mesh has no colours to overwrite; set them with SetColors first.");
        WriteCount++;
        if (positions.Length == 0) return;
        positions.CopyTo(vertices.AsSpan(start));
        if (colors.Length != 0) colors.CopyTo(this.colors.AsSpan(start));
        AddDirtyRange(start, positions.Length);
        Version++;
    }

    /// <summary>The renderer has sent every dirty range.</summary>
    public void ClearDirtyRanges() => DirtyRangeCount = 0;

    private void AddDirtyRange(int start, int count)
    {
        int end = start + count;
        // Fold in every range the new one overlaps or touches.
        for (int i = DirtyRangeCount - 1; i >= 0; i--)
        {
            var (s, c) = dirtyRanges[i];
            if (s > end || s + c < start) continue;
            start = Math.Min(start, s);
            end = Math.Max(end, s + c);
            dirtyRanges[i] = dirtyRanges[--DirtyRangeCount];
        }
        dirtyRanges[DirtyRangeCount++] = (start, end - start);
        if (DirtyRangeCount <= MaxDirtyRanges) return;

        // One range too many: join the two with the smallest gap between them.
        int bestA = 0, bestB = 1, bestGap = int.MaxValue;
        for (int a = 0; a < DirtyRangeCount; a++)
            for (int b = 0; b < DirtyRangeCount; b++)
            {
                if (a == b || dirtyRanges[a].Start > dirtyRanges[b].Start) continue;
                int gap = dirtyRanges[b].Start - (dirtyRanges[a].Start + dirtyRanges[a].Count);
                if (gap < bestGap) (bestA, bestB, bestGap) = (a, b, gap);
            }
        var first = dirtyRanges[bestA];
        var second = dirtyRanges[bestB];
        int joinedEnd = Math.Max(first.Start + first.Count, second.Start + second.Count);
        dirtyRanges[bestA] = (first.Start, joinedEnd - first.Start);
        dirtyRanges[bestB] = dirtyRanges[--DirtyRangeCount];
    }

    /// <summary>
    /// Makes a sub-mesh draw vertices in order without an index list: <paramref name="count"/>
    /// of them from <paramref name="first"/> on, or every one from there when count is -1 (the
    /// default, which follows later changes of the vertex count). A ring of points drawn this way
    /// costs no index upload and no index fetch.
    /// </summary>
    public void SetUnindexed(MeshTopology topology, int subMesh = 0, int first = 0, int count = -1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, -1);
        WriteCount++;
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        var s = subMeshes[subMesh];
        if (s.IsUnindexed && s.Topology == topology && s.First == first && s.Count == count) return;
        s.IndexCount = 0;
        s.Topology = topology;
        s.IsUnindexed = true;
        s.First = first;
        s.Count = count;
        IndicesVersion++;
        Version++;
    }

    /// <summary>Removes every vertex, attribute and index, keeping one empty sub-mesh; an empty mesh stays as it is.</summary>
    public void Clear()
    {
        WriteCount++;
        if (VertexCount == 0 && !HasColors && !HasPackedColors && !HasUV && !HasNormals && subMeshes.Count == 1 && subMeshes[0].IndexCount == 0
            && !subMeshes[0].IsUnindexed) return;
        DirtyRangeCount = 0;
        subMeshes[0].IsUnindexed = false;
        VertexCount = 0;
        HasColors = false;
        HasPackedColors = false;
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
        s.IsUnindexed = false;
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
