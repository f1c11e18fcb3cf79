using System.Numerics;
using System.Runtime.InteropServices;
using Scanstage.Engine.Rendering;

namespace Scanstage.Wire.Shapes3D;

/// <summary>
/// The wireframe of a geodesic sphere: an icosahedron whose faces are split into four per pass,
/// every vertex pushed out to the radius. Each triangle draws its three edges, so every edge of
/// the closed surface is listed twice, once per neighbouring face.
/// </summary>
public sealed class WireIcoSphere : WirePrimitiveBase
{
    /// <summary>The three corners of one face, as vertex indices.</summary>
    public struct TriangleIndices
    {
        public int v1;
        public int v2;
        public int v3;

        public TriangleIndices(int v1, int v2, int v3)
        {
            this.v1 = v1;
            this.v2 = v2;
            this.v3 = v3;
        }
    }

    private const float GoldenRatio = 1.618034f;

    public float radius;
    public int recursionLevel = 3;
    // Fixed at 6: level 6 already has 40962 vertices, and vertex indices must stay below 65536
    // for the midpoint keys to be unique.
    private readonly int recursionLevelLimit = 6;

    public float Radius
    {
        get => radius;
        set => SetAndBuild(ref radius, value);
    }

    /// <summary>Accepts 0 up to one below the limit; anything else is dropped.</summary>
    public int RecursionLevel
    {
        get => recursionLevel;
        set
        {
            if (value < 0 || value == recursionLevel || value >= recursionLevelLimit) return;
            recursionLevel = value;
            BuildIfCreated();
        }
    }

    public override void Build()
    {
        if (recursionLevel > recursionLevelLimit) recursionLevel = recursionLevelLimit;
        else if (recursionLevel < 0) recursionLevel = 0;

        int level = recursionLevel;
        int finalFaces = 20 << (2 * level);
        var points = new List<Vector3>(10 * (1 << (2 * level)) + 2);
        // Every pass adds one midpoint per edge of its input, and the cache keeps them all.
        var cache = new Dictionary<int, int>(10 * ((1 << (2 * level)) - 1));

        float t = GoldenRatio;
        AddVertex(points, new Vector3(-1f, t, 0f));
        AddVertex(points, new Vector3(1f, t, 0f));
        AddVertex(points, new Vector3(-1f, -t, 0f));
        AddVertex(points, new Vector3(1f, -t, 0f));
        AddVertex(points, new Vector3(0f, -1f, t));
        AddVertex(points, new Vector3(0f, 1f, t));
        AddVertex(points, new Vector3(0f, -1f, -t));
        AddVertex(points, new Vector3(0f, 1f, -t));
        AddVertex(points, new Vector3(t, 0f, -1f));
        AddVertex(points, new Vector3(t, 0f, 1f));
        AddVertex(points, new Vector3(-t, 0f, -1f));
        AddVertex(points, new Vector3(-t, 0f, 1f));

        var faces = new List<TriangleIndices>(20)
        {
            new(0, 11, 5), new(0, 5, 1), new(0, 1, 7), new(0, 7, 10), new(0, 10, 11),
            new(1, 5, 9), new(5, 11, 4), new(11, 10, 2), new(10, 7, 6), new(7, 1, 8),
            new(3, 9, 4), new(3, 4, 2), new(3, 2, 6), new(3, 6, 8), new(3, 8, 9),
            new(4, 9, 5), new(2, 4, 11), new(6, 2, 10), new(8, 6, 7), new(9, 8, 1),
        };

        for (int pass = 0; pass < level; pass++)
        {
            var next = new List<TriangleIndices>(faces.Count * 4);
            foreach (var tri in faces)
            {
                int a = getMiddlePoint(tri.v1, tri.v2, points, cache, radius);
                int b = getMiddlePoint(tri.v2, tri.v3, points, cache, radius);
                int c = getMiddlePoint(tri.v3, tri.v1, points, cache, radius);
                next.Add(new TriangleIndices(tri.v1, a, c));
                next.Add(new TriangleIndices(tri.v2, b, a));
                next.Add(new TriangleIndices(tri.v3, c, b));
                next.Add(new TriangleIndices(a, b, c));
            }
            faces = next;
        }

        var edges = new int[finalFaces * 6];
        int e = 0;
        foreach (var tri in faces)
        {
            edges[e++] = tri.v1; edges[e++] = tri.v2;
            edges[e++] = tri.v2; edges[e++] = tri.v3;
            edges[e++] = tri.v3; edges[e++] = tri.v1;
        }

        if (!CanHandOver(CollectionsMarshal.AsSpan(points), ReadOnlySpan<Vector2>.Empty)) return;
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(points));
        // The sphere carries no texture coordinates, whatever generateUV says.
        mesh.SetUVs(ReadOnlySpan<Vector2>.Empty);
        mesh.SetIndices(edges, MeshTopology.Lines, 0);
        mesh.RecalculateBounds();
    }

    private void AddVertex(List<Vector3> points, Vector3 p) => points.Add(Normalise(p) * radius);

    private static int getMiddlePoint(int p1, int p2, List<Vector3> vertices, Dictionary<int, int> cache, float radius)
    {
        int smaller = p1 < p2 ? p1 : p2;
        int greater = p1 < p2 ? p2 : p1;
        int key = (smaller << 16) + greater;
        if (cache.TryGetValue(key, out int known)) return known;

        Vector3 a = vertices[p1], b = vertices[p2];
        var middle = new Vector3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, (a.Z + b.Z) * 0.5f);
        int index = vertices.Count;
        vertices.Add(Normalise(middle) * radius);
        cache.Add(key, index);
        return index;
    }

    // A zero radius collapses every midpoint to the origin; it must stay there, not become NaN.
    private static Vector3 Normalise(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
