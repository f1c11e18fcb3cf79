/*
 * Covers reading glTF worlds: axis conversion, shared meshes, extras that become labels and
 * surface properties, and refusal of damaged files. Models are composed in memory, saved to disk,
 * read back, and the files deleted in a finally block. For most fault cases the saved file is
 * edited between saving and reading, since the fault lies in the file and not in the model. The
 * extras test goes one step further and builds a scene from the world, because labels and
 * materials are observed on scene objects.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Scanstage.Engine.Rendering;
using Scanstage.Semantics;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Worlds;

namespace Scanstage.Tests.Worlds;

public class GltfWorldReaderTests
{
    /// <summary>
    /// Round-trips a model through disk. The finally block removes the files even when the reader
    /// throws, and the returned world is used after they are gone.
    /// </summary>
    private static WorldModel ReadSaved(SharpGLTF.Schema2.ModelRoot model, string name = "world.glb")
    {
        string path = GltfWorlds.Save(model, name);
        try { return GltfWorldReader.Read(path); }
        finally { GltfWorlds.Delete(path); }
    }

    [Theory]
    [InlineData("world.glb")]
    [InlineData("world.gltf")]
    public void AMeshInstancedByTwoNodesIsReadOnceAndPlacedTwiceInTheScenesAxes(string name)
    {
        var model = GltfWorlds.NewModel();
        var box = GltfWorlds.Box(model, "box", Vector3.Zero, Vector3.One);
        GltfWorlds.Node(model, "left", box, new Vector3(1f, 0f, 2f));
        var right = GltfWorlds.Node(model, "right", box, new Vector3(-3f, 0.5f, 0f));
        // Replaces the plain translation with scale 2, a quarter turn and the same offset, so the
        // second placement tests the three parts of a transform together.
        right.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(-3f, 0.5f, 0f));

        var world = ReadSaved(model, name);
        Assert.Equal(1, world.Meshes);
        Assert.Equal(2, world.PlacedParts);
        // Triangles are counted per placement: the 12 of the box, twice, although the mesh itself
        // is stored once.
        Assert.Equal(24, world.Triangles);
        Assert.Same(world.Roots[0].Parts[0].Mesh, world.Roots[1].Parts[0].Mesh);
        // glTF's +X is the scene's −X; Y and Z stay.
        Assert.Equal(new Vector3(-1f, 0f, 2f), world.Roots[0].Position);
        Assert.Equal(new Vector3(3f, 0.5f, 0f), world.Roots[1].Position);
        Assert.Equal(new Vector3(2f), world.Roots[1].Scale);
        // The mesh's vertices are mirrored as well as the node positions: a box from 0 to 1 in x
        // is stored from −1 to 0.
        var mesh = world.Roots[0].Parts[0].Mesh;
        Approx.Equal(new Vector3(-1f, 0f, 0f), mesh.Bounds.Min, 1e-5f);
        Approx.Equal(new Vector3(0f, 1f, 1f), mesh.Bounds.Max, 1e-5f);
        // A quarter turn about +Y in glTF turns +Z toward +X (its left), which is the scene's −X.
        var turned = Vector3.Transform(Vector3.UnitZ, world.Roots[1].Rotation);
        Approx.Equal(new Vector3(-1f, 0f, 0f), turned, 1e-5f);
        // The left box spans scene x −2..−1, the right one (scaled 2, turned) x 1..3, z −2..0.
        Approx.Equal(new Vector3(-2f, 0f, -2f), world.Bounds.Min, 1e-4f);
        Approx.Equal(new Vector3(3f, 2.5f, 3f), world.Bounds.Max, 1e-4f);
    }

    [Fact]
    public void ExtrasOnNodesAndMaterialsBecomeLabelsInstancesAndSurfaceFloats()
    {
        var model = GltfWorlds.NewModel();
        // The class sits on the material here, while the cars carry theirs on the node. The window
        // node has no extras, so its label can come from this material alone.
        var glass = GltfWorlds.Material(model, "glass", new Vector4(0.2f, 0.4f, 0.6f, 1f), """{"class": "building", "transmissive": true}""");
        var plain = GltfWorlds.Material(model, "plain", new Vector4(0.5f, 0.25f, 1f, 1f));
        var box = GltfWorlds.Box(model, "box", Vector3.Zero, Vector3.One, plain);
        var pane = GltfWorlds.Plane(model, "pane", 1f, 0f, glass);
        // The key "note" means nothing to the test's expectations: an unrecognized extra must not
        // make the read fail.
        var car = GltfWorlds.Node(model, "car", box, Vector3.Zero, """{"class": "car", "reflectivity": 0.9, "retroReflective": true, "note": "kept"}""");
        // The wheel is a child of the car without extras of its own, which sets up the inheritance
        // checks below.
        GltfWorlds.Node(model, "wheel", box, Vector3.UnitX, parent: car);
        GltfWorlds.Node(model, "car 2", box, Vector3.UnitZ, """{"class": "car"}""");
        GltfWorlds.Node(model, "window", pane, Vector3.UnitY);
        GltfWorlds.Node(model, "shed", box, -Vector3.UnitZ);

        var world = ReadSaved(model);
        var scene = SceneHost.Empty();
        var built = WorldBuilder.Build(scene, world, "World");
        // One collider for each of the five nodes with a mesh, although four of them share the
        // same box.
        Assert.Equal(5, built.Colliders);

        var carObject = scene.Find("car")!;
        var label = carObject.GetComponent<SurfaceLabel>()!;
        Assert.Equal(SemanticClasses.CarId, label.semanticClass);
        // Cars are numbered from 1 in the order they were added, so the two get instances 1 and 2.
        // The building's instance is 0.
        Assert.Equal(1, label.instance);
        Assert.Equal(2, scene.Find("car 2")!.GetComponent<SurfaceLabel>()!.instance);
        // The wheel carries no label of its own: it is part of the car's instance.
        Assert.Null(scene.Find("wheel")!.GetComponent<SurfaceLabel>());
        var window = scene.Find("window")!.GetComponent<SurfaceLabel>()!;
        Assert.Equal((SemanticClasses.BuildingId, (ushort)0), (window.semanticClass, window.instance));
        Assert.Null(scene.Find("shed")!.GetComponent<SurfaceLabel>());

        // The car's surface fields reach its wheel; the shed reads as its colour's luminance.
        foreach (var name in new[] { "car", "wheel" })
        {
            // The wheel uses the same mesh and plain material as the shed, yet must report the
            // car's 0.9 and retroreflection. Nodes sharing a source material can therefore end up
            // with different surface values.
            SurfaceReflectivity.Read(scene.Find(name)!.GetComponent<MeshRenderer>()!.SharedMaterial, out float r, out bool retro);
            Assert.Equal((0.9f, true), (r, retro));
        }
        SurfaceReflectivity.Read(scene.Find("shed")!.GetComponent<MeshRenderer>()!.SharedMaterial, out float shed, out bool shedRetro);
        // The weighted sum for the colour (0.5, 0.25, 1) is 0.1063 + 0.1788 + 0.0722 = 0.3573,
        // compared to four decimals.
        Assert.Equal(0.2126f * 0.5f + 0.7152f * 0.25f + 0.0722f, shed, 4);
        Assert.False(shedRetro);
        var windowMaterial = scene.Find("window")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(1f, windowMaterial.GetFloat(WorldBuilder.TransmissiveProperty));
        Assert.Equal(new Engine.Mathematics.Color(0.2f, 0.4f, 0.6f, 1f), windowMaterial.GetColor(Material.Props.Color));
    }

    [Fact]
    public void AWorldWithoutTrianglesReadsEmptyAndTexturesAreNotNeeded()
    {
        var model = GltfWorlds.NewModel();
        // A node without a mesh is legal: it is read but contributes no parts or triangles.
        GltfWorlds.Node(model, "empty", null, Vector3.Zero);
        var world = ReadSaved(model);
        Assert.Equal(0, world.Triangles);
        Assert.Equal(0, world.PlacedParts);

        // An image that is there but no real picture: never decoded.
        var textured = GltfWorlds.NewModel();
        GltfWorlds.Node(textured, "floor", GltfWorlds.Plane(textured, "floor", 4f), Vector3.Zero);
        string path = GltfWorlds.Save(textured, "textured.gltf");
        try
        {
            AddImage(path, "floor.png");
            // The file has to exist, because a missing image is refused, but its content can be
            // plain text.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(path)!, "floor.png"), "not really a picture");
            Assert.Equal(2, GltfWorldReader.Read(path).Triangles);
        }
        finally { GltfWorlds.Delete(path); }
    }

    /// <summary>
    /// Pairs the name of a fault with a fragment the error message must contain. The names are
    /// matched literally by the switches in the test below, so a new row also needs its fault
    /// staged there.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "text", "is not a glTF 2.0 file" },
        { "missing buffer", "buffer file" },
        { "missing image", "image file" },
        { "index out of range", "out of range" },
        { "accessor past its buffer", "world.gltf" },
        { "non-finite position", "not finite" },
        { "unknown class", "\"class\"" },
        { "reflectivity above one", "\"reflectivity\"" },
        { "unknown sensor", "\"sensor\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedInOneLineNamingTheFile(string fault, string said)
    {
        var model = GltfWorlds.NewModel();
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Three positions allow indices 0 to 2, so 7 points past the end.
        int[] indices = fault == "index out of range" ? [0, 1, 7] : [0, 1, 2];
        // Faults in the extras are written into the model itself. For other faults the node gets
        // none.
        string? extras = fault switch
        {
            "unknown class" => """{"class": "spaceship"}""",
            "reflectivity above one" => """{"reflectivity": 2}""",
            "unknown sensor" => """{"sensor": "XYZ-1"}""",
            _ => null,
        };
        GltfWorlds.Node(model, "tri", GltfWorlds.Mesh(model, "tri", positions, indices), Vector3.Zero, extras);
        // Validation is turned off so that a model with a bad index can be saved at all. The text
        // form keeps its JSON editable and its buffer in a separate .bin file, which the cases
        // below rely on.
        string path = GltfWorlds.Save(model, "world.gltf", validate: false);
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            // Damages the saved file. Faults already built into the model, such as the bad index
            // or the unknown class, match no case and leave the file as it is.
            switch (fault)
            {
                case "text": File.WriteAllText(path, "solid cube\nfacet normal 0 0 1\n"); break;
                case "missing buffer": foreach (var bin in Directory.GetFiles(dir, "*.bin")) File.Delete(bin); break;
                case "missing image": AddImage(path, "gone.png"); break;
                case "non-finite position":
                    // The positions lead the buffer: the second one's x becomes NaN.
                    using (var bin = File.OpenWrite(Directory.GetFiles(dir, "*.bin").Single()))
                    {
                        // One position is three 4-byte floats, so byte 12 starts the second
                        // vertex. The stream is closed at the end of its block, before the reader
                        // opens the file.
                        bin.Position = 12;
                        bin.Write(BitConverter.GetBytes(float.NaN));
                    }
                    break;
                case "accessor past its buffer":
                    var json = JsonNode.Parse(File.ReadAllText(path))!;
                    // The first accessor now claims 1000 elements, far more than a buffer written
                    // for a single triangle can hold.
                    json["accessors"]![0]!["count"] = 1000;
                    File.WriteAllText(path, json.ToJsonString());
                    break;
            }
            var e = Assert.Throws<WorldFileException>(() => GltfWorldReader.Read(path));
            // Whatever the fault, the reader must throw its own exception type with a single-line
            // message that names the file, rather than let a parser's exception through.
            Assert.DoesNotContain('\n', e.Message);
            Assert.Contains("world.gltf", e.Message);
            Assert.True(e.Message.Contains(said, StringComparison.Ordinal), e.Message);
        }
        finally { GltfWorlds.Delete(path); }
    }

    /// <summary>
    /// Rewrites the JSON so that its image list holds exactly one entry pointing at uri. It does
    /// not create the image: one caller writes a file by that name, the other leaves it missing to
    /// provoke the error.
    /// </summary>
    private static void AddImage(string gltfPath, string uri)
    {
        var json = JsonNode.Parse(File.ReadAllText(gltfPath))!;
        json["images"] = new JsonArray(new JsonObject { ["uri"] = uri });
        File.WriteAllText(gltfPath, json.ToJsonString());
    }
}
