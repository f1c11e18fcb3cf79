using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Semantics;
using Scanstage.Sensors;

namespace Scanstage.Worlds;

/// <summary>
/// Builds a <see cref="WorldModel"/> into a scene: one object per glTF node with its local pose,
/// each triangle part drawn with its base colour and hit through a static, two-sided mesh
/// collider (a laser meets a wall from either side, whichever way the file wound it), the
/// node's and material's extras turned into labels and surface floats the sensors read.
/// A node with a class is one instance; a class from a material alone is stuff (instance 0).
/// </summary>
public static class WorldBuilder
{
    /// <summary>Material float: 1 for a surface a laser passes through (glass).</summary>
    public const string TransmissiveProperty = SurfaceReflectivity.TransmissiveProperty;

    /// <summary>The node name that places a sensor (case ignored).</summary>
    public const string SensorNodeName = "sensor";

    /// <summary>What building a world made, for the scene and the report.</summary>
    public sealed class Built
    {
        public required SceneObject Root { get; init; }
        public int Colliders { get; set; }
        public int Instances { get; set; }

        /// <summary>Nodes that place sensors, in file order, with the profile their extras name (or null).</summary>
        public List<(SceneObject Node, string? Profile)> Sensors { get; } = new();

        /// <summary>The collider pieces of each mesh, shared by every node that places it.</summary>
        internal Dictionary<Mesh, Mesh[]> Chunks { get; } = new();
    }

    public static Built Build(Scene scene, WorldModel model, string rootName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(model);
        var root = scene.CreateObject(rootName);
        var built = new Built { Root = root };
        var materials = new Dictionary<(int, WorldSurface), Material>();
        foreach (var n in model.Roots) Add(scene, model, n, root, WorldSurface.None, false, built, materials);
        return built;
    }

    private static void Add(Scene scene, WorldModel model, WorldNode node, SceneObject parent, WorldSurface inherited,
        bool classFromNode, Built built, Dictionary<(int, WorldSurface), Material> materials)
    {
        var o = scene.CreateObject(string.IsNullOrEmpty(node.Name) ? "glTF node" : node.Name, parent);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        // Only the surface fields travel down to children; each node's class is its own instance.
        var surface = node.Surface.Over(inherited with { SemanticClass = null, Sensor = null });
        if (node.Surface.SemanticClass is ushort cls)
        {
            SurfaceLabel.Set(o, cls, (ushort)Math.Min(++built.Instances, ushort.MaxValue));
            classFromNode = true;
        }
        if (string.Equals(node.Name, SensorNodeName, StringComparison.OrdinalIgnoreCase) || node.Surface.Sensor is not null)
            built.Sensors.Add((o, node.Surface.Sensor));

        for (int i = 0; i < node.Parts.Count; i++)
        {
            var part = node.Parts[i];
            var target = node.Parts.Count == 1 ? o : scene.CreateObject(o.Name + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), o);
            var material = part.Material >= 0 && part.Material < model.Materials.Count ? model.Materials[part.Material] : null;
            var key = (part.Material, surface with { SemanticClass = null, Sensor = null });
            if (!materials.TryGetValue(key, out var drawn))
            {
                drawn = MakeMaterial(material, key.Item2);
                materials.Add(key, drawn);
            }
            target.AddComponent<MeshFilter>().sharedMesh = part.Mesh;
            target.AddComponent<MeshRenderer>().SharedMaterial = drawn;
            var chunks = ColliderChunks.Of(part.Mesh, built.Chunks);
            for (int k = 0; k < chunks.Length; k++)
            {
                // One collider for a small mesh; pieces on children of it for a big one, which
                // read their surface from its renderer and label.
                var holder = chunks.Length == 1 ? target : scene.CreateObject(target.Name + " collider " + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), target);
                var collider = holder.AddComponent<MeshCollider>();
                collider.sharedMesh = chunks[k];
                collider.doubleSided = true;
                built.Colliders++;
            }
            if (!classFromNode && material?.Surface.SemanticClass is ushort materialClass)
                SurfaceLabel.Set(target, materialClass);
        }
        foreach (var child in node.Children) Add(scene, model, child, o, surface, classFromNode, built, materials);
    }

    private static Material MakeMaterial(WorldMaterial? source, WorldSurface nodeSurface)
    {
        var surface = nodeSurface.Over(source?.Surface ?? WorldSurface.None);
        var m = new Material(Material.Shaders.Lit, source?.Name is { Length: > 0 } name ? name : "glTF default");
        var colour = source?.BaseColor ?? Color.White;
        m.SetColor(Material.Props.Color, new Color(colour.R, colour.G, colour.B, 1f));
        // Both faces drawn: files often leave walls single-sided that one looks at from inside.
        m.Cull = CullMode.Off;
        if (surface.Reflectivity is float r) m.SetFloat(SurfaceReflectivity.ReflectivityProperty, r);
        if (surface.RetroReflective is bool retro) m.SetFloat(SurfaceReflectivity.RetroReflectiveProperty, retro ? 1f : 0f);
        if (surface.Transmissive is bool glass) m.SetFloat(TransmissiveProperty, glass ? 1f : 0f);
        return m;
    }
}
