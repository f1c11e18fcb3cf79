namespace Scanstage.Engine.Rendering;

/// <summary>
/// One index list of a mesh, drawn with the material in the same slot. An unindexed sub-mesh
/// has no list: it draws the vertices from <see cref="First"/> on, <see cref="Count"/> of them
/// in order (see <see cref="Mesh.SetUnindexed"/>).
/// </summary>
public sealed class SubMesh
{
    internal int[] indices = Array.Empty<int>();

    public MeshTopology Topology { get; internal set; } = MeshTopology.Triangles;
    public int IndexCount { get; internal set; }
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>Draws vertices in order without an index list.</summary>
    public bool IsUnindexed { get; internal set; }
    /// <summary>First vertex an unindexed sub-mesh draws.</summary>
    public int First { get; internal set; }
    /// <summary>Vertices an unindexed sub-mesh draws; -1 means every vertex from <see cref="First"/> on.</summary>
    public int Count { get; internal set; } = -1;
}
