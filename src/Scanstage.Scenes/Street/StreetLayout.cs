using Scanstage.Scenes.Common;
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The street's plan in metres, shared by its parts: X east, Z north, Y up, the block centred on
/// the origin. A ring road 12 m wide (two lanes and a parking strip on the outer side) runs
/// round the block; pavements 4 m wide line both sides; buildings stand inside and outside.
/// </summary>
public static class StreetLayout
{
    /// <summary>Half the side of the original block's ground: 170 m across (a generated town's follows its size).</summary>
    public const float GroundHalf = 85f;
    public const float RoadInner = 44f;
    public const float RoadOuter = 56f;
    public const float RoadTop = 0.02f;
    public const float PavementWidth = 4f;
    public const float PavementTop = 0.15f;
    public const float KerbWidth = 0.3f;

    /// <summary>Lane centres (half-sides of the lane loops): inner lane driven clockwise, outer one anticlockwise.</summary>
    public const float InnerLane = 47f;
    public const float OuterLane = 51f;
    /// <summary>Half-side of the line where parked cars stand, in the parking strip by the outer kerb.</summary>
    public const float ParkingLine = 54.6f;
    public const float CornerRadius = 9f;

    /// <summary>The layer the sensor vehicle's own colliders are on, so its sensor can leave them out of its casts.</summary>
    public const int SensorVehicleLayer = 8;

    /// <summary>Slope of the park in the block's north-west quarter, in degrees, rising to the north.</summary>
    public const float SlopeDegrees = 8f;
    public static readonly Vector3 SlopeCenter = new(-22f, 0f, 22f);
    public static readonly Vector3 SlopeSize = new(30f, 2f, 30f);

    /// <summary>
    /// A lane loop: a square of half-side <paramref name="half"/> with rounded corners, at height
    /// <paramref name="y"/>, anticlockwise seen from above (north side driven westward).
    /// </summary>
    public static Vector3[] Loop(float half, float y, bool clockwise = false, int arcSegments = 8) =>
        Loop(-half, half, -half, half, y, clockwise, arcSegments);

    /// <summary>
    /// A lane loop round a rectangle with rounded corners, at height <paramref name="y"/>,
    /// anticlockwise seen from above unless <paramref name="clockwise"/>; it starts on the east
    /// side at the north-east corner.
    /// </summary>
    public static Vector3[] Loop(float minX, float maxX, float minZ, float maxZ, float y, bool clockwise = false, int arcSegments = 8)
    {
        float r = MathF.Min(CornerRadius, MathF.Min((maxX - minX) / 2f, (maxZ - minZ) / 2f));
        var points = new Vector3[4 * (arcSegments + 1)];
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners in turn NE, NW, SW, SE; angles from +X towards +Z.
            bool east = corner is 0 or 3, north = corner is 0 or 1;
            var c = new Vector3(east ? maxX - r : minX + r, y, north ? maxZ - r : minZ + r);
            for (int i = 0; i <= arcSegments; i++)
            {
                float a = (corner + i / (float)arcSegments) * MathF.PI / 2f;
                points[k++] = c + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r;
            }
        }
        if (clockwise) Array.Reverse(points);
        return points;
    }

    /// <summary>The park slope's thickness: the box is 2 m deep, tilted, so its lower edge sits on the pavement.</summary>
    public const float SlopeThickness = 2f;

    /// <summary>Height of the original park's sloping top at a world Z.</summary>
    public static float SlopeTop(float z) => SlopeTop(SlopeCenter.Z, SlopeSize.Z, SlopeDegrees, z);

    /// <summary>Height of a park's sloping top at a world Z, for a park centred on Z <paramref name="centerZ"/>, <paramref name="depth"/> deep.</summary>
    public static float SlopeTop(float centerZ, float depth, float degrees, float z)
    {
        float a = degrees * Euler.Deg2Rad;
        return SlopeCenterHeightOf(depth, degrees) + SlopeThickness / 2f / MathF.Cos(a) + (z - centerZ) * MathF.Tan(a);
    }

    /// <summary>The original slope's centre height, chosen so its south edge meets the pavement.</summary>
    public static float SlopeCenterHeight => SlopeCenterHeightOf(SlopeSize.Z, SlopeDegrees);

    /// <summary>A slope's centre height for its depth and angle, so its south edge meets the pavement.</summary>
    public static float SlopeCenterHeightOf(float depth, float degrees)
    {
        float a = degrees * Euler.Deg2Rad;
        return PavementTop - SlopeThickness / 2f / MathF.Cos(a) + depth / 2f * MathF.Tan(a);
    }

    /// <summary>A lit material with a reflectivity (0..1) a sensor reads for its intensity.</summary>
    public static Material Surface(Color color, float reflectivity)
    {
        var m = SceneKit.Lit(color);
        m.SetFloat(ReflectivityProperty, reflectivity);
        return m;
    }

    public const string ReflectivityProperty = "_Reflectivity";
    public const string RetroReflectiveProperty = "_RetroReflective";

    /// <summary>A retro-reflective sign face: light goes back the way it came, so a sensor reads it far brighter.</summary>
    /// <summary>Glass: a faint colour, a weak echo, and the beam goes on through it.</summary>
    public static Material Glass(Color color)
    {
        var m = Surface(color, 0.1f);
        m.Name = "Glass";
        m.SetFloat(Sensors.SurfaceReflectivity.TransmissiveProperty, 1f);
        return m;
    }

    public static Material RetroReflective(Color color)
    {
        var m = Surface(color, 0.9f);
        m.Name = "Retro-reflective";
        m.SetFloat(RetroReflectiveProperty, 1f);
        return m;
    }

    /// <summary>Puts every object under <paramref name="root"/> (itself included) on a layer.</summary>
    public static void SetLayerRecursively(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children) SetLayerRecursively(child.SceneObject, layer);
    }
}
