using Scanstage.Scenes.Common;
using System.Numerics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// Shown solids that ray casts hit: unit primitives scaled to size, each with a collider that
/// follows its transform. One builder per scene: its meshes are made once and shared by every
/// solid of a kind in that scene, never across scenes.
/// </summary>
public sealed class Solids
{
    private readonly Scene scene;
    private readonly Mesh unitCube = PrimitiveMeshes.Cube(1f);
    private readonly Mesh unitSphere = PrimitiveMeshes.Sphere(1f, 16, 8);
    private readonly Mesh unitCylinder = PrimitiveMeshes.Cylinder(1f, 1f, 12);

    public Solids(Scene scene) => this.scene = scene;

    public Scene Scene => scene;

    /// <summary>A box of <paramref name="size"/> centred on a local position, with a box collider.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, Material material, SceneObject? parent = null, Quaternion? rotation = null)
    {
        var o = SceneKit.CreateSolid(scene, name, unitCube, material, center, parent);
        o.Transform.LocalScale = size;
        if (rotation is Quaternion r) o.Transform.LocalRotation = r;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>An upright cylinder standing on <paramref name="foot"/>; its collider is the box around it.</summary>
    public SceneObject Cylinder(string name, Vector3 foot, float diameter, float height, Material material, SceneObject? parent = null)
    {
        var o = SceneKit.CreateSolid(scene, name, unitCylinder, material, foot + new Vector3(0f, height / 2f, 0f), parent);
        o.Transform.LocalScale = new Vector3(diameter, height, diameter);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A sphere of <paramref name="diameter"/> centred on a local position, with a sphere collider.</summary>
    public SceneObject Sphere(string name, Vector3 center, float diameter, Material material, SceneObject? parent = null)
    {
        var o = SceneKit.CreateSolid(scene, name, unitSphere, material, center, parent);
        o.Transform.LocalScale = new Vector3(diameter);
        o.AddComponent<SphereCollider>();
        return o;
    }
}
