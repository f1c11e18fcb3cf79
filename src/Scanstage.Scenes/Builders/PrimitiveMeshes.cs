using System.Numerics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// Procedural solid meshes centred on the origin, with normals and texture coordinates.
/// Triangles wind clockwise seen from outside, as the renderer's front faces do.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>A cube of the given edge length (1 by default), centred, 24 vertices so each face is flat.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var indices = new List<int>(36);
        // Each face: its normal and two in-plane axes with v × u = normal, so that seen from
        // outside u points right and v up; corners go bottom-left, top-left, top-right,
        // bottom-right, which is clockwise seen from outside.
        AddFace(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        AddFace(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        AddFace(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        AddFace(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        AddFace(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        AddFace(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);

        var mesh = new Mesh("Cube");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(uvs.ToArray());
        mesh.SetIndices(indices, MeshTopology.Triangles);
        mesh.RecalculateBounds();
        return mesh;

        void AddFace(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = vertices.Count;
            Vector3 c = n * h;
            vertices.Add(c - u * h - v * h);
            vertices.Add(c - u * h + v * h);
            vertices.Add(c + u * h + v * h);
            vertices.Add(c + u * h - v * h);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new Vector2(0f, 0f));
            uvs.Add(new Vector2(0f, 1f));
            uvs.Add(new Vector2(1f, 1f));
            uvs.Add(new Vector2(1f, 0f));
            indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
    }

    /// <summary>A UV sphere of the given diameter (1 by default), centred, poles on ±Y.</summary>
    public static Mesh Sphere(float diameter = 1f, int longitudeSegments = 32, int latitudeSegments = 16)
    {
        int lon = Math.Max(3, longitudeSegments);
        int lat = Math.Max(2, latitudeSegments);
        float r = diameter * 0.5f;
        int count = (lon + 1) * (lat + 1);
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        int k = 0;
        for (int j = 0; j <= lat; j++)
        {
            float theta = MathF.PI * j / lat; // 0 at the top pole
            float y = MathF.Cos(theta), ring = MathF.Sin(theta);
            for (int i = 0; i <= lon; i++)
            {
                float phi = 2f * MathF.PI * i / lon;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                if (j == 0 || j == lat) n = new Vector3(0f, y, 0f);
                normals[k] = n;
                vertices[k] = n * r;
                uvs[k] = new Vector2((float)i / lon, 1f - (float)j / lat);
                k++;
            }
        }
        var indices = new List<int>(lon * lat * 6);
        for (int j = 0; j < lat; j++)
        {
            for (int i = 0; i < lon; i++)
            {
                int a = j * (lon + 1) + i;     // upper ring
                int b = a + lon + 1;           // lower ring
                if (j != 0) { indices.Add(a); indices.Add(a + 1); indices.Add(b); }
                if (j != lat - 1) { indices.Add(a + 1); indices.Add(b + 1); indices.Add(b); }
            }
        }
        var mesh = new Mesh("Sphere");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(uvs);
        mesh.SetIndices(indices, MeshTopology.Triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A ground quad in the XZ plane facing +Y, <paramref name="size"/> on a side.</summary>
    public static Mesh Plane(float size = 1f) => Plane(size, size);

    /// <summary>A ground quad in the XZ plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        var mesh = new Mesh("Plane");
        mesh.SetVertices(new[]
        {
            new Vector3(-hx, 0f, -hz), new Vector3(-hx, 0f, hz), new Vector3(hx, 0f, hz), new Vector3(hx, 0f, -hz),
        });
        mesh.SetNormals(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        mesh.SetUVs(new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) });
        mesh.SetIndices(QuadIndices, MeshTopology.Triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A capped cylinder along Y of the given diameter and height (1 and 2 by default), centred.</summary>
    public static Mesh Cylinder(float diameter = 1f, float height = 2f, int segments = 32)
    {
        int n = Math.Max(3, segments);
        float r = diameter * 0.5f, h = height * 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();

        // Side: two rings with outward normals, seam duplicated for the texture wrap.
        for (int i = 0; i <= n; i++)
        {
            float phi = 2f * MathF.PI * i / n;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            vertices.Add(dir * r + new Vector3(0f, h, 0f));
            vertices.Add(dir * r - new Vector3(0f, h, 0f));
            normals.Add(dir);
            normals.Add(dir);
            uvs.Add(new Vector2((float)i / n, 1f));
            uvs.Add(new Vector2((float)i / n, 0f));
        }
        for (int i = 0; i < n; i++)
        {
            int top = 2 * i, bottom = top + 1, nextTop = top + 2, nextBottom = top + 3;
            indices.AddRange(new[] { top, nextTop, bottom, nextTop, nextBottom, bottom });
        }

        AddCap(h, Vector3.UnitY, top: true);
        AddCap(-h, -Vector3.UnitY, top: false);

        var mesh = new Mesh("Cylinder");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(uvs.ToArray());
        mesh.SetIndices(indices, MeshTopology.Triangles);
        mesh.RecalculateBounds();
        return mesh;

        void AddCap(float y, Vector3 normal, bool top)
        {
            int centre = vertices.Count;
            vertices.Add(new Vector3(0f, y, 0f));
            normals.Add(normal);
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= n; i++)
            {
                float phi = 2f * MathF.PI * i / n;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                vertices.Add(new Vector3(c * r, y, s * r));
                normals.Add(normal);
                uvs.Add(new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int i = 0; i < n; i++)
            {
                int a = centre + 1 + i, b = a + 1;
                // The angle grows counter-clockwise seen from +Y, so the top cap takes its rim
                // backwards and the bottom cap forwards.
                if (top) indices.AddRange(new[] { centre, b, a });
                else indices.AddRange(new[] { centre, a, b });
            }
        }
    }
}
