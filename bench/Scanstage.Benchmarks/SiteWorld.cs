using System.Numerics;
using Scanstage.Testing;

namespace Scanstage.Benchmarks;

/// <summary>
/// A million-triangle site written as a .glb: rolling terrain 400 m across as one 500 × 500
/// grid (500,000 triangles) and a 2,500-triangle building (a box with its faces subdivided)
/// instanced by 200 nodes on a grid round the origin (500,000 more), where a sensor stands.
/// </summary>
internal static class SiteWorld
{
    public const int GridCells = 500;
    public const float Size = 400f;
    public const int Buildings = 200;
    public const long Triangles = 2L * GridCells * GridCells + Buildings * 2500L;

    public static string Write()
    {
        var model = GltfWorlds.NewModel();
        var ground = GltfWorlds.Material(model, "ground", new Vector4(0.4f, 0.45f, 0.35f, 1f), """{"class": "terrain"}""");
        var wall = GltfWorlds.Material(model, "wall", new Vector4(0.7f, 0.68f, 0.62f, 1f), """{"class": "building"}""");

        int n = GridCells + 1;
        var p = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float fx = x * Size / GridCells - Size / 2f, fz = z * Size / GridCells - Size / 2f;
                p[z * n + x] = new Vector3(fx, 0.8f * MathF.Sin(fx * 0.05f) * MathF.Cos(fz * 0.04f) - 1f, fz);
            }
        var idx = new int[GridCells * GridCells * 6];
        int k = 0;
        for (int z = 0; z < GridCells; z++)
            for (int x = 0; x < GridCells; x++)
            {
                int a = z * n + x;
                idx[k++] = a; idx[k++] = a + n; idx[k++] = a + 1;
                idx[k++] = a + 1; idx[k++] = a + n; idx[k++] = a + n + 1;
            }
        GltfWorlds.Node(model, "terrain", GltfWorlds.Mesh(model, "terrain", p, idx, ground), Vector3.Zero);

        var building = GltfWorlds.Mesh(model, "building", SubdividedBox(out var bi), bi, wall);
        for (int i = 0; i < Buildings; i++)
        {
            int gx = i % 20 - 10, gz = i / 20 - 5;
            if (gx == 0 && gz == 0) gx = 10;
            GltfWorlds.Node(model, "building " + i, building, new Vector3(gx * 18f + 4f, -1f, gz * 30f + 6f), """{"class": "building"}""");
        }
        return GltfWorlds.Save(model, "site.glb");
    }

    // Five faces (no floor) of a 10 × 12 × 10 m box, each a grid of 250 triangles near enough:
    // 2,500 triangles in all with the roof subdivided twice as finely.
    private static Vector3[] SubdividedBox(out int[] indices)
    {
        var points = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 origin, Vector3 u, Vector3 v, int cu, int cv)
        {
            int b = points.Count;
            for (int j = 0; j <= cv; j++)
                for (int i = 0; i <= cu; i++)
                    points.Add(origin + u * (i / (float)cu) + v * (j / (float)cv));
            for (int j = 0; j < cv; j++)
                for (int i = 0; i < cu; i++)
                {
                    int a = b + j * (cu + 1) + i;
                    tris.AddRange([a, a + cu + 1, a + 1, a + 1, a + cu + 1, a + cu + 2]);
                }
        }
        Vector3 x = new(10f, 0f, 0f), y = new(0f, 12f, 0f), z = new(0f, 0f, 10f);
        Face(Vector3.Zero, x, y, 15, 10);       // 300
        Face(z + x, -x, y, 15, 10);             // 300
        Face(x, z, y, 15, 10);                  // 300
        Face(z, -z, y, 15, 10);                 // 300
        Face(y, x, z, 50, 13);                  // 1,300
        indices = tris.ToArray();
        return points.ToArray();
    }
}
