namespace Scanstage.Engine.Rendering;

/// <summary>One index list of a mesh, drawn with the material in the same slot.</summary>
public sealed class SubMesh
{
    internal int[] indices = Array.Empty<int>();

    public MeshTopology Topology { get; internal set; } = MeshTopology.Triangles;
    public int IndexCount { get; internal set; }
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);
}
