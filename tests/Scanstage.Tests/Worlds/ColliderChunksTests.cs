/*
 * Checks that a mesh too large for one collider is split into bounded pieces without losing
 * surface. A flat grid is generated, saved, read back and built into a scene. The pieces are
 * counted and their triangles summed, then a lattice of rays is cast from above and below to look
 * for holes between them.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Testing;
using Scanstage.Worlds;

namespace Scanstage.Tests.Worlds;

public class ColliderChunksTests
{
    [Fact]
    public void ABigMeshIsHitEverywhereThroughPiecesOfBoundedSize()
    {
        // A 100 × 100 grid, 20,000 triangles, 1 m above the origin and 50 m across.
        var model = GltfWorlds.NewModel();
        // 101 points a side make 100 cells a side, and two triangles per cell give 20,000.
        int n = 101;
        var p = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) p[z * n + x] = new Vector3(x * 0.5f - 25f, 1f, z * 0.5f - 25f);
        var idx = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x;
                // Both triangles of a cell wind the same way, so the sheet faces up throughout.
                // Cell 0 yields 0, 101, 1 and 1, 101, 102.
                idx.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
            }
        GltfWorlds.Node(model, "ground", GltfWorlds.Mesh(model, "ground", p, idx.ToArray()), Vector3.Zero);
        string path = GltfWorlds.Save(model);
        WorldModel world;
        try { world = GltfWorldReader.Read(path); }
        finally { GltfWorlds.Delete(path); }

        var runner = new HeadlessRunner();
        WorldBuilder.Built built = null!;
        var scene = runner.Load("chunks", s => built = WorldBuilder.Build(s, world, "World"));
        var colliders = scene.FindComponents<MeshCollider>();
        Assert.Equal(built.Colliders, colliders.Count);
        // The lower bound is one more than the number of full pieces the mesh would fill. The
        // slack of two tolerates an uneven split but not a scatter of small pieces.
        Assert.InRange(colliders.Count, 20_000 / ColliderChunks.MaxTriangles + 1, 20_000 / ColliderChunks.MaxTriangles + 3);
        // An unchanged total means that splitting neither dropped nor duplicated triangles.
        Assert.Equal(20_000, colliders.Sum(c => c.sharedMesh!.GetIndices(0).Length / 3));
        Assert.All(colliders, c => Assert.InRange(c.sharedMesh!.GetIndices(0).Length / 3, 1, ColliderChunks.MaxTriangles));

        // Probes off the grid's lines: a ray straight down a shared edge may slip between its two triangles.
        for (float x = -24.8123f; x < 25f; x += 1.2345f)
            for (float z = -24.7654f; z < 25f; z += 1.6789f)
            {
                // The sheet lies at y = 1, so a ray from y = 5 travels 4 m down, and the one from
                // y = −2 travels 3 m up.
                Assert.True(scene.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var down), $"missed at {x}, {z}");
                Assert.Equal(4f, down.Distance, 3);
                // And from below: the surface is solid from either face.
                Assert.True(scene.Physics.Raycast(new Vector3(x, -2f, z), Vector3.UnitY, out var up));
                Assert.Equal(3f, up.Distance, 3);
            }
    }
}
