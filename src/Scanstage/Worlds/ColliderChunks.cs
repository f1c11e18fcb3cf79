using System.Numerics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Worlds;

/// <summary>
/// Cuts a big triangle mesh into pieces of at most <see cref="MaxTriangles"/> triangles that lie
/// together (binned by their centres on a grid across the mesh's widest two axes), each with only
/// the vertices it uses. A physics body takes its shapes one by one at a cost that grows with the
/// shapes it already holds, so a million triangles in one body take minutes and in pieces seconds.
/// </summary>
internal static class ColliderChunks
{
    public const int MaxTriangles = 4096;

    public static Mesh[] Of(Mesh mesh, Dictionary<Mesh, Mesh[]> cache)
    {
        if (cache.TryGetValue(mesh, out var made)) return made;
        made = Cut(mesh);
        cache.Add(mesh, made);
        return made;
    }

    private static Mesh[] Cut(Mesh mesh)
    {
        var indices = mesh.GetIndices(0);
        int triangles = indices.Length / 3;
        if (triangles <= MaxTriangles || mesh.SubMeshCount != 1) return [mesh];
        var vertices = mesh.Vertices;
        var bounds = mesh.Bounds;
        var size = Vector3.Max(bounds.Size, new Vector3(1e-6f));
        // Bin along the two widest axes: ground along x and z, a facade along its width and height.
        int a = 0, b = 1;
        if (size.Z > size.Y) b = 2;
        if (size.Y > size.X && size.Y >= size.Z) a = 1;
        if (a == b) b = a == 1 ? 2 : 1;
        int side = Math.Max(1, (int)Math.Ceiling(Math.Sqrt((double)triangles / MaxTriangles)));
        var cell = new int[triangles];
        var start = new int[side * side + 1];
        var min = bounds.Min;
        for (int t = 0; t < triangles; t++)
        {
            var c = (vertices[indices[3 * t]] + vertices[indices[3 * t + 1]] + vertices[indices[3 * t + 2]]) / 3f;
            int i = Math.Clamp((int)((c[a] - min[a]) / size[a] * side), 0, side - 1);
            int j = Math.Clamp((int)((c[b] - min[b]) / size[b] * side), 0, side - 1);
            // Rows run back and forth so consecutive cells stay neighbours.
            cell[t] = j * side + ((j & 1) == 0 ? i : side - 1 - i);
            start[cell[t] + 1]++;
        }
        for (int k = 0; k < side * side; k++) start[k + 1] += start[k];
        var order = new int[triangles];
        var fill = (int[])start.Clone();
        for (int t = 0; t < triangles; t++) order[fill[cell[t]]++] = t;

        var pieces = new List<Mesh>((triangles + MaxTriangles - 1) / MaxTriangles);
        var map = new int[vertices.Length];
        Array.Fill(map, -1);
        var used = new List<int>(MaxTriangles * 3);
        var local = new int[MaxTriangles * 3];
        for (int first = 0; first < triangles; first += MaxTriangles)
        {
            int count = Math.Min(MaxTriangles, triangles - first);
            used.Clear();
            for (int n = 0; n < count; n++)
            {
                int t = order[first + n];
                for (int corner = 0; corner < 3; corner++)
                {
                    int v = indices[3 * t + corner];
                    if (map[v] < 0)
                    {
                        map[v] = used.Count;
                        used.Add(v);
                    }
                    local[3 * n + corner] = map[v];
                }
            }
            var positions = new Vector3[used.Count];
            for (int k = 0; k < used.Count; k++)
            {
                positions[k] = vertices[used[k]];
                map[used[k]] = -1;
            }
            var piece = new Mesh(mesh.Name + " collider");
            piece.SetVertices(positions);
            piece.SetIndices(local.AsSpan(0, 3 * count), MeshTopology.Triangles);
            piece.RecalculateBounds();
            pieces.Add(piece);
        }
        return pieces.ToArray();
    }
}
