using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Scanstage.Testing;

/// <summary>
/// glTF worlds for tests, written with SharpGLTF's own writer (glTF's axes: +Y up, +Z forward,
/// +X left): boxes, planes, instanced meshes and nodes with extras.
/// </summary>
public static class GltfWorlds
{
    public static ModelRoot NewModel() => ModelRoot.CreateModel();

    /// <summary>A material of one base colour, with optional extras as JSON text.</summary>
    public static Material Material(ModelRoot model, string name, Vector4 colour, string? extras = null)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        if (extras is not null) m.Extras = JsonNode.Parse(extras);
        return m;
    }

    /// <summary>A triangle mesh of one primitive.</summary>
    public static Mesh Mesh(ModelRoot model, string name, Vector3[] positions, int[] indices, Material? material = null)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        var positionView = model.UseBufferView(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var position = model.CreateAccessor(name + " positions");
        position.SetVertexData(positionView, 0, positions.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        primitive.SetVertexAccessor("POSITION", position);
        var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var index = model.CreateAccessor(name + " indices");
        index.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        if (material is not null) primitive.Material = material;
        return mesh;
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>, twelve triangles wound outwards.</summary>
    public static Mesh Box(ModelRoot model, string name, Vector3 min, Vector3 max, Material? material = null)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        int[] faces =
        [
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, // z min, z max
            0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, // x min, x max
            0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, // y min, y max
        ];
        return Mesh(model, name, p, faces, material);
    }

    /// <summary>A horizontal square of side <paramref name="size"/> at height <paramref name="y"/>, centred on the origin.</summary>
    public static Mesh Plane(ModelRoot model, string name, float size, float y = 0f, Material? material = null)
    {
        float h = size / 2f;
        return Mesh(model, name, [new(-h, y, -h), new(h, y, -h), new(h, y, h), new(-h, y, h)], [0, 2, 1, 0, 3, 2], material);
    }

    /// <summary>A node under the default scene with a mesh, a translation and optional extras.</summary>
    public static Node Node(ModelRoot model, string name, Mesh? mesh, Vector3 translation, string? extras = null, Node? parent = null)
    {
        var node = parent is null ? model.UseScene(0).CreateNode(name) : parent.CreateNode(name);
        if (mesh is not null) node.Mesh = mesh;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, translation);
        if (extras is not null) node.Extras = JsonNode.Parse(extras);
        return node;
    }

    /// <summary>
    /// A 10 × 8 × 3 m room (x from −5 to 5, z from −4 to 4, floor at y = 0) whose walls are one
    /// box mesh labelled building, with a node named "sensor" at <paramref name="sensor"/> (glTF axes).
    /// </summary>
    public static ModelRoot Room(Vector3 sensor)
    {
        var model = NewModel();
        var wall = Material(model, "wall", new Vector4(0.8f, 0.8f, 0.8f, 1f), """{"class": "building"}""");
        Node(model, "room", Box(model, "room", new Vector3(-5f, 0f, -4f), new Vector3(5f, 3f, 4f), wall), Vector3.Zero);
        Node(model, "sensor", null, sensor);
        return model;
    }

    /// <summary>Saves <paramref name="model"/> as a .glb (or .gltf with its buffer, by the name's extension) in a fresh folder, checked unless <paramref name="validate"/> is false (to write a broken file); returns the path.</summary>
    public static string Save(ModelRoot model, string fileName = "world.glb", bool validate = true)
    {
        var settings = new WriteSettings { Validation = validate ? SharpGLTF.Validation.ValidationMode.Strict : SharpGLTF.Validation.ValidationMode.Skip };
        string dir = Path.Combine(Path.GetTempPath(), "scanstage-gltf-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, fileName);
        if (fileName.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) model.SaveGLTF(path, settings);
        else model.SaveGLB(path, settings);
        return path;
    }

    /// <summary>Deletes the folder a <see cref="Save"/> made.</summary>
    public static void Delete(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
