using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material slot i
/// (the last slot serves any further sub-meshes).
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();

    /// <summary>Per-object copies, made on first request of <see cref="Material"/> or <see cref="Materials"/>.</summary>
    private Material[]? instances;

    /// <summary>Skips the renderer's bounds test; set on meshes that change every frame.</summary>
    public bool neverCull = true;

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
            instances = null;
        }
    }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set { sharedMaterials = value ?? Array.Empty<Material>(); instances = null; }
    }

    /// <summary>This renderer's own copy of its first material, made on first request.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, made on first request.</summary>
    public Material[] Materials
    {
        get
        {
            if (instances is null)
            {
                instances = new Material[sharedMaterials.Length];
                for (int i = 0; i < instances.Length; i++) instances[i] = new Material(sharedMaterials[i]);
                sharedMaterials = instances;
            }
            return instances;
        }
    }

    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>The mesh's bounds carried to world space (axis-aligned).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds { Center = Transform.Position };
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void OnCloned(Component source)
    {
        // A clone shares the template's materials until it asks for its own.
        instances = null;
    }
}
