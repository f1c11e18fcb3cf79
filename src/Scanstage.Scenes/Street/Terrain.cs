using Scanstage.Scenes.Common;
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Semantics;

namespace Scanstage.Scenes.Street;

/// <summary>The ground the whole street stands on, 170 m across, and the park's slope.</summary>
public static class Terrain
{
    public const string SlopeName = "Park Slope";

    private static readonly Color GroundColor = new(0.33f, 0.36f, 0.30f);
    private static readonly Color GrassColor = new(0.30f, 0.50f, 0.24f);

    public static void Add(Scene scene, Solids solids)
    {
        // The common ground is a small quad; here it spans the scene and stops ray casts.
        var ground = scene.FindIncludingInactive(SceneKit.GroundName)!;
        float size = 2f * StreetLayout.GroundHalf;
        ground.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Plane(size);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = StreetLayout.Surface(GroundColor, 0.25f);
        SceneKit.AddGroundCollider(scene, size);
        SurfaceLabel.Set(ground, SemanticClasses.TerrainId);

        var center = StreetLayout.SlopeCenter with { Y = StreetLayout.SlopeCenterHeight };
        SurfaceLabel.Set(solids.Box(SlopeName, center, StreetLayout.SlopeSize, StreetLayout.Surface(GrassColor, 0.3f),
            rotation: Euler.ToQuaternion(-StreetLayout.SlopeDegrees, 0f, 0f)), SemanticClasses.TerrainId);
    }
}
