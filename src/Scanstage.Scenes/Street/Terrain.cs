using Scanstage.Scenes.Common;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;
using Scanstage.Semantics;
using System.Numerics;

namespace Scanstage.Scenes.Street;

/// <summary>The ground the whole street stands on and, where the scenario has one, the park's slope.</summary>
public static class Terrain
{
    public const string SlopeName = "Park Slope";

    private static readonly Color GroundColor = new(0.33f, 0.36f, 0.30f);
    private static readonly Color GrassColor = new(0.30f, 0.50f, 0.24f);

    public static void Add(Scene scene, Solids solids, StreetScenario scenario, StreetGrid grid)
    {
        // The common ground is a small quad; here it spans the scene and stops ray casts.
        var ground = scene.FindIncludingInactive(SceneKit.GroundName)!;
        float size = 2f * grid.GroundHalf;
        ground.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Plane(size);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = StreetLayout.Surface(GroundColor, 0.25f);
        SceneKit.AddGroundCollider(scene, size);
        SurfaceLabel.Set(ground, SemanticClasses.TerrainId);

        if (scenario.Park is not ParkPlan park) return;
        var center = new Vector3(park.X, StreetLayout.SlopeCenterHeightOf(park.Depth, park.Slope), park.Z);
        var slope = solids.Box(SlopeName, center, new Vector3(park.Width, StreetLayout.SlopeThickness, park.Depth), StreetLayout.Surface(GrassColor, 0.3f),
            rotation: Euler.ToQuaternion(-park.Slope, 0f, 0f));
        SurfaceLabel.Set(slope, SemanticClasses.TerrainId);
    }

    /// <summary>Where something standing at (x, z) has its foot: on the park's slope inside the park, else on the pavement.</summary>
    public static float FootHeight(StreetScenario scenario, float x, float z)
    {
        if (scenario.Park is ParkPlan p && MathF.Abs(x - p.X) <= p.Width / 2f && MathF.Abs(z - p.Z) <= p.Depth / 2f)
            return StreetLayout.SlopeTop(p.Z, p.Depth, p.Slope, z) - 0.1f;
        return StreetLayout.PavementTop;
    }
}
