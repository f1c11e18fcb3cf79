/*
 * Turns a parsed glTF model into a WorldModel in the scene's axes. Convert reads the materials,
 * then walks the node tree; ReadNode converts each node's pose and gets its triangle parts from
 * PartsOf, which runs ReadPrimitive over a mesh the first time a node places it. One Conversion
 * travels through the whole walk and gathers the mesh cache, the counts and the world bounds, so
 * its totals hold only after the last root has returned. Geometry that fails a check ends the read
 * with a WorldFileException, while primitives that give no triangles are left out.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Scanstage.Engine.Rendering.Mesh;

namespace Scanstage.Worlds;

public static partial class GltfWorldReader
{
    /// <summary>Nodes nested deeper than this are refused: no real scene needs them, and a cycle would never end.</summary>
    public const int MaxDepth = 256;

    private sealed class Conversion
    {
        public required string Shown;
        /// <summary>
        /// Keyed by the glTF mesh's logical index. An empty array records a mesh without usable
        /// triangles, which Convert leaves out of its mesh count.
        /// </summary>
        public readonly Dictionary<int, WorldPart[]> Parts = new();
        /// <summary>
        /// Kept in the file's order, because WorldPart refers to a material by its logical index.
        /// </summary>
        public readonly List<WorldMaterial> Materials = new();
        /// <summary>
        /// Counted per placement: a mesh of 10 triangles on three nodes adds 30.
        /// </summary>
        public long Triangles;
        public int Placed;
        /// <summary>
        /// Inverted infinities, so the first part's box replaces both.
        /// </summary>
        public Vector3 Min = new(float.PositiveInfinity), Max = new(float.NegativeInfinity);
    }

    private static WorldModel Convert(ModelRoot root, string path, string shown)
    {
        var c = new Conversion { Shown = shown };
        foreach (var m in root.LogicalMaterials) c.Materials.Add(ReadMaterial(m, shown));

        // The default scene wins, then the first scene; a file without scenes starts from its
        // parentless nodes.
        IEnumerable<Node> top = root.DefaultScene?.VisualChildren
            ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0].VisualChildren : root.LogicalNodes.Where(n => n.VisualParent is null));
        var roots = new List<WorldNode>();
        foreach (var n in top) roots.Add(ReadNode(n, Matrix4x4.Identity, c, 0));

        // With nothing placed, Min and Max are still opposite infinities and their centre would be
        // NaN, so the bounds stay at their default.
        bool any = c.Placed > 0 && float.IsFinite(c.Min.X);
        var bounds = any ? new Bounds { Center = (c.Min + c.Max) * 0.5f, Extents = (c.Max - c.Min) * 0.5f } : new Bounds();
        return new WorldModel
        {
            Path = path,
            Roots = roots,
            Materials = c.Materials,
            Meshes = c.Parts.Count(kv => kv.Value.Length > 0),
            Triangles = c.Triangles,
            PlacedParts = c.Placed,
            Bounds = bounds,
        };
    }

    private static WorldMaterial ReadMaterial(GltfMaterial m, string shown)
    {
        var colour = Vector4.One;
        var channel = m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");
        if (channel is MaterialChannel ch) colour = ch.Color;
        // A NaN or infinity in one component carries into the sum, so one test covers all four.
        if (!float.IsFinite(colour.X + colour.Y + colour.Z + colour.W)) colour = Vector4.One;
        colour = Vector4.Clamp(colour, Vector4.Zero, Vector4.One);
        var surface = WorldExtras.Read(m.Extras, $"{shown}: material {WorldExtras.Quote(m.Name)}");
        return new WorldMaterial(m.Name ?? "", ToColor(colour), m.DoubleSided, surface);
    }

    /// <summary>
    /// Recurses depth first. The node keeps only its local pose; the world matrix is passed down
    /// solely to measure the bounds.
    /// </summary>
    private static WorldNode ReadNode(Node n, Matrix4x4 parentWorld, Conversion c, int depth)
    {
        string where = $"{c.Shown}: node {WorldExtras.Quote(n.Name)}";
        // Roots have depth 0, so depth 256 is accepted and 257 refused.
        if (depth > MaxDepth) throw new WorldFileException($"{where} is nested more than {MaxDepth} deep.");
        var local = n.LocalTransform;
        Vector3 t = local.Translation, s = local.Scale;
        Quaternion r = local.Rotation;
        if (!float.IsFinite(t.X + t.Y + t.Z + s.X + s.Y + s.Z + r.X + r.Y + r.Z + r.W))
            throw new WorldFileException($"{where} has a transform that is not finite.");
        var node = new WorldNode
        {
            Name = n.Name ?? "",
            Position = ToScene(t),
            Rotation = Quaternion.Normalize(ToScene(r)),
            Scale = s,
            Parts = n.Mesh is GltfMesh mesh ? PartsOf(mesh, c) : Array.Empty<WorldPart>(),
            Surface = WorldExtras.Read(n.Extras, where),
        };
        // Row-vector order: scale, rotate, translate, then the parent. It is built from the
        // converted pose, so the bounds come out in scene axes.
        var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parentWorld;
        foreach (var part in node.Parts)
        {
            c.Placed++;
            c.Triangles += part.Triangles;
            var b = part.Mesh.Bounds.Transformed(world);
            c.Min = Vector3.Min(c.Min, b.Min);
            c.Max = Vector3.Max(c.Max, b.Max);
        }
        foreach (var child in n.VisualChildren) node.Children.Add(ReadNode(child, world, c, depth + 1));
        return node;
    }

    /// <summary>
    /// Nodes that place the same mesh share its Mesh objects, which also lets WorldBuilder reuse
    /// their collider pieces.
    /// </summary>
    private static WorldPart[] PartsOf(GltfMesh mesh, Conversion c)
    {
        if (c.Parts.TryGetValue(mesh.LogicalIndex, out var made)) return made;
        var parts = new List<WorldPart>();
        for (int p = 0; p < mesh.Primitives.Count; p++)
        {
            var part = ReadPrimitive(mesh, mesh.Primitives[p], p, c.Shown);
            if (part is not null) parts.Add(part);
        }
        made = parts.ToArray();
        c.Parts[mesh.LogicalIndex] = made;
        return made;
    }

    /// <summary>An accessor whose elements would run past its buffer view is refused before it is read.</summary>
    private static void CheckRange(Accessor a, string where, string what)
    {
        if (a.Count < 0) throw new WorldFileException($"{where}: the {what} accessor out of range (a negative count).");
        if (a.IsSparse || a.Count == 0) return;
        var view = a.SourceBufferView;
        if (view is null) return;
        int size = a.Format.ByteSize;
        // A stride of 0 means the elements are tightly packed.
        long stride = view.ByteStride > 0 ? view.ByteStride : size;
        // The last element needs its own size, not a full stride: 3 elements of 12 bytes at stride
        // 16 from offset 8 end at 8 + 32 + 12 = 52. The long 1L keeps the product from overflowing
        // int.
        long end = a.ByteOffset + (a.Count - 1L) * stride + size;
        if (a.ByteOffset < 0 || end > view.Content.Count)
            throw new WorldFileException($"{where}: the {what} accessor out of range ({a.Count} elements need {end} bytes of a {view.Content.Count}-byte view).");
    }

    /// <summary>
    /// Returns null for points, lines, missing positions or no triangles; PartsOf skips those.
    /// </summary>
    private static WorldPart? ReadPrimitive(GltfMesh mesh, MeshPrimitive prim, int index, string shown)
    {
        if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) return null;
        var positionAccessor = prim.GetVertexAccessor("POSITION");
        if (positionAccessor is null) return null;
        string where = $"{shown}: mesh {WorldExtras.Quote(mesh.Name)} primitive {WorldExtras.Index(index)}";

        CheckRange(positionAccessor, where, "position");
        var source = positionAccessor.AsVector3Array();
        int count = source.Count;
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var v = source[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new WorldFileException($"{where}: position {WorldExtras.Index(i)} is not finite.");
            vertices[i] = ToScene(v);
        }

        int[] indices;
        if (prim.IndexAccessor is Accessor indexAccessor) CheckRange(indexAccessor, where, "index");
        // Only indexed plain triangles are copied directly; strips, fans and unindexed primitives
        // are expanded by the library.
        if (prim.DrawPrimitiveType == PrimitiveType.TRIANGLES && prim.IndexAccessor is Accessor ia)
        {
            var src = ia.AsIndicesArray();
            // Drops an incomplete last triangle: 8 indices give 6.
            int n = src.Count / 3 * 3;
            indices = new int[n];
            for (int i = 0; i < n; i++)
            {
                uint k = src[i];
                // Compared unsigned before the cast, since an index above int.MaxValue would turn
                // negative.
                if (k >= (uint)count)
                    throw new WorldFileException($"{where}: index accessor out of range (index {k} of {WorldExtras.Index(count)} vertices).");
                indices[i] = (int)k;
            }
        }
        else
        {
            var list = new List<int>();
            foreach (var (a, b, cc) in prim.GetTriangleIndices())
            {
                // As uint, -1 becomes 4294967295, so one comparison catches both negative and too
                // large indices.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)cc >= (uint)count)
                    throw new WorldFileException($"{where}: index accessor out of range (index past {WorldExtras.Index(count)} vertices).");
                list.Add(a);
                list.Add(b);
                list.Add(cc);
            }
            indices = list.ToArray();
        }
        if (indices.Length == 0) return null;

        var m = new Mesh(string.IsNullOrEmpty(mesh.Name) ? "glTF mesh " + WorldExtras.Index(mesh.LogicalIndex) : mesh.Name);
        m.SetVertices(vertices);
        var normalAccessor = prim.GetVertexAccessor("NORMAL");
        // The file's normals count only when there is one per vertex; otherwise they are computed
        // from the triangles.
        if (normalAccessor is not null && normalAccessor.Count == count)
        {
            CheckRange(normalAccessor, where, "normal");
            var ns = normalAccessor.AsVector3Array();
            var normals = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                var v = ns[i];
                // A broken normal becomes straight up instead of refusing the file, unlike a
                // broken position.
                normals[i] = float.IsFinite(v.X + v.Y + v.Z) ? ToScene(v) : Vector3.UnitY;
            }
            m.SetNormals(normals);
            m.SetIndices(indices, MeshTopology.Triangles);
        }
        else
        {
            m.SetIndices(indices, MeshTopology.Triangles);
            m.RecalculateNormals();
        }
        // ReadNode and ColliderChunks both read these bounds later.
        m.RecalculateBounds();
        // Material -1 stands for none; WorldBuilder then falls back to a white default.
        return new WorldPart(m, prim.Material?.LogicalIndex ?? -1, indices.Length / 3);
    }
}
