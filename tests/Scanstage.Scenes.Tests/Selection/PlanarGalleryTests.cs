/*
 * Loads the Selection scene headless and checks the wire shapes found under the flat-shape
 * gallery's root: their variety, their materials and place on the floor, and their colliders. Each
 * test calls Load for a fresh scene and then walks the whole list, so a shape added under that
 * root is checked for region and collider without being named here.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes;
using Scanstage.Scenes.Selection;
using Scanstage.Testing;
using Scanstage.Wire;

namespace Scanstage.Scenes.Tests.Selection;

/// <summary>The flat-shape gallery of the Selection scene, loaded headless.</summary>
public class PlanarGalleryTests
{
    /// <summary>
    /// Matched against ClassName by the first test only; a new kind of shape needs an entry here
    /// for its absence to be noticed.
    /// </summary>
    private static readonly string[] PlanarClasses =
    {
        "WireCircle", "WireArc", "WireCross2D", "WireCorner2D", "ACADCursor",
        "WireRectangle", "WireRectangleCorners", "WireChamferRectangle", "WireRectangleGrid",
    };

    private static (Scene Scene, List<WirePrimitiveBase> Shapes) Load()
    {
        var (_, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, steps: 2);
        var root = scene.Find(PlanarGallery.PlanarGalleryName)!;
        return (scene, root.GetComponentsInChildren<WirePrimitiveBase>());
    }

    [Fact]
    public void EveryFlatShapeIsShownInMoreThanOnePlaneOrAlignment()
    {
        var (_, shapes) = Load();
        foreach (var name in PlanarClasses)
            Assert.Contains(shapes, s => s.ClassName == name);
        // Planes and alignments are counted over the gallery as a whole, not per class. Alignment
        // pairs that differ in x or y alone count as distinct.
        var planes = shapes.OfType<WirePrimitive2D>().Select(s => s.axes).Distinct().Count();
        Assert.Equal(3, planes);
        var alignments = shapes.OfType<WirePrimitive2DAlignable>().Select(s => (s.xAlign, s.yAlign)).Distinct().Count();
        Assert.True(alignments >= 3);
    }

    [Fact]
    public void EachShapeHasALineMaterialPerSubMeshAndStaysInItsRegion()
    {
        var (_, shapes) = Load();
        foreach (var s in shapes)
        {
            var renderer = s.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(s.Mesh.SubMeshCount, renderer.sharedMaterials.Length);
            Assert.All(renderer.sharedMaterials, m => Assert.Equal(Material.Shaders.Line, m.ShaderName));
            var b = renderer.Bounds;
            // The bounds are tested, not the centre: a shape centred at x = -9.8 and reaching 0.3
            // to each side ends at -10.1 and fails.
            Assert.True(b.Min.X >= -10f && b.Max.X <= 0f && b.Min.Z >= 0f && b.Max.Z <= 6f, $"{s.SceneObject.Name} at {b.Min}..{b.Max}");
            Assert.True(b.Min.Y >= 0f, s.SceneObject.Name);
        }
        // This loop passes on an empty list; the presence of a grid is checked by the first test.
        foreach (var grid in shapes.Where(s => s.ClassName == "WireRectangleGrid"))
        {
            var colours = grid.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials
                .Select(m => m.GetColor(Material.Props.Color)).Distinct().Count();
            Assert.Equal(3, colours);
            for (int i = 0; i < 3; i++) Assert.False(grid.Mesh.GetIndices(i).IsEmpty);
        }
    }

    [Fact]
    public void EachColliderCoversItsShapeAndTheCameraCanPointAtIt()
    {
        var (scene, shapes) = Load();
        var camera = scene.MainCamera!.Transform.Position;
        foreach (var s in shapes)
        {
            var collider = s.SceneObject.GetComponent<BoxCollider>();
            Assert.NotNull(collider);
            var mesh = s.SceneObject.GetComponent<MeshRenderer>()!.Bounds;
            var box = collider!.Bounds;
            // Positive on an axis where the mesh sticks out of the box: a mesh ending at 1.0
            // against a box ending at 0.9 gives 0.1, over the 0.001 tolerance. A box larger than
            // its mesh passes.
            var overhang = Vector3.Max(mesh.Max - box.Max, box.Min - mesh.Min);
            Assert.True(MathF.Max(overhang.X, MathF.Max(overhang.Y, overhang.Z)) <= 1e-3f,
                $"{s.SceneObject.Name}: mesh {mesh.Min}..{mesh.Max}, collider {box.Min}..{box.Max}");

            var direction = Vector3.Normalize(box.Center - camera);
            Assert.True(scene.Physics.Raycast(camera, direction, out var hit), s.SceneObject.Name);
            // The hit must be this shape's own collider, so a neighbour that takes the ray instead
            // fails the test.
            Assert.Same(collider, hit.Collider);
        }
    }
}
