using System.Numerics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Scenes.Builders;

/// <summary>The meshes of the cut-away area: the statue and colonnade the masks cut, and the wire gizmos.</summary>
public static class MaskMeshes
{
    /// <summary>Plinth, column and head in one mesh, standing on the origin: about 2 wide and 4.3 tall.</summary>
    public static Mesh Statue()
    {
        var mesh = MergeMeshes("Statue",
            (PrimitiveMeshes.Cube(1f), new Vector3(0f, 0.25f, 0f), new Vector3(2f, 0.5f, 2f)),
            (PrimitiveMeshes.Cylinder(1.1f, 2.6f), new Vector3(0f, 1.8f, 0f), Vector3.One),
            (PrimitiveMeshes.Cube(1f), new Vector3(0f, 3.2f, 0f), new Vector3(1.5f, 0.3f, 1.5f)),
            (PrimitiveMeshes.Sphere(1.1f, 40, 20), new Vector3(0f, 3.8f, 0f), Vector3.One));
        return mesh;
    }

    /// <summary>
    /// Seven columns on a plinth under a lintel, 3.6 high, standing on its own origin; plinth and
    /// lintel reach <paramref name="halfLength"/> either side along X.
    /// </summary>
    public static Mesh Colonnade(float halfLength)
    {
        float length = 2f * halfLength;
        var parts = new List<(Mesh, Vector3, Vector3)>
        {
            (PrimitiveMeshes.Cube(1f), new Vector3(0f, 0.15f, 0f), new Vector3(length, 0.3f, 0.9f)),
            (PrimitiveMeshes.Cube(1f), new Vector3(0f, 3.45f, 0f), new Vector3(length, 0.3f, 0.9f)),
        };
        var column = PrimitiveMeshes.Cylinder(0.5f, 3f);
        for (int i = -3; i <= 3; i++) parts.Add((column, new Vector3(i * 2f, 1.8f, 0f), Vector3.One));
        return MergeMeshes("Colonnade", parts.ToArray());
    }

    /// <summary>Places scaled copies of meshes into one triangle mesh.</summary>
    private static Mesh MergeMeshes(string name, params (Mesh Mesh, Vector3 Offset, Vector3 Scale)[] parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (mesh, offset, scale) in parts)
        {
            int start = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(v[i] * scale + offset);
                // Normals of a scaled part tilt by the inverse scale.
                normals.Add(i < n.Length ? Vector3.Normalize(n[i] / scale) : Vector3.UnitY);
            }
            foreach (int index in mesh.GetIndices()) indices.Add(start + index);
        }
        var merged = new Mesh(name);
        merged.SetVertices(vertices.ToArray());
        merged.SetNormals(normals.ToArray());
        merged.SetIndices(indices, MeshTopology.Triangles);
        merged.RecalculateBounds();
        return merged;
    }

    /// <summary>Three great circles of diameter 1: the sphere gizmo, sized by its scale.</summary>
    public static Mesh WireSphere()
    {
        const int segments = 64;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int circle = 0; circle < 3; circle++)
        {
            int start = vertices.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                float c = 0.5f * MathF.Cos(a), s = 0.5f * MathF.Sin(a);
                vertices.Add(circle switch
                {
                    0 => new Vector3(c, 0f, s),
                    1 => new Vector3(c, s, 0f),
                    _ => new Vector3(0f, c, s),
                });
                indices.Add(start + i);
                indices.Add(start + (i + 1) % segments);
            }
        }
        return LineMesh("Wire Sphere", vertices, indices);
    }

    /// <summary>A square of side 8 with a cross and a normal arrow along +Y: the plane gizmo at scale 0.6.</summary>
    public static Mesh WirePlane()
    {
        const float h = 4f;
        var vertices = new List<Vector3>
        {
            new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h), new(-h, 0f, h),
            new(-h, 0f, 0f), new(h, 0f, 0f), new(0f, 0f, -h), new(0f, 0f, h),
            new(0f, 0f, 0f), new(0f, 2.5f, 0f), new(0.35f, 2.0f, 0f), new(-0.35f, 2.0f, 0f),
            new(0f, 2.0f, 0.35f), new(0f, 2.0f, -0.35f),
        };
        var indices = new List<int> { 0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 6, 7, 8, 9, 9, 10, 9, 11, 9, 12, 9, 13 };
        return LineMesh("Wire Plane", vertices, indices);
    }

    /// <summary>The twelve edges of a unit cube, centred: its bounds are the box mask's.</summary>
    public static Mesh WireCube()
    {
        var vertices = new List<Vector3>();
        for (int i = 0; i < 8; i++)
            vertices.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        var indices = new List<int>();
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) { indices.Add(i); indices.Add(i | bit); }
        return LineMesh("Wire Cube", vertices, indices);
    }

    private static Mesh LineMesh(string name, List<Vector3> vertices, List<int> indices)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices.ToArray());
        mesh.SetIndices(indices, MeshTopology.Lines);
        mesh.RecalculateBounds();
        return mesh;
    }
}
