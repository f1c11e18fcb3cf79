using Scanstage.Engine.Mathematics;
using Scanstage.Semantics;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Colouring;

/// <summary>
/// Pure colouring of cloud points: a legend from the cloud's values, and a colour per point from
/// the legend. Height is z of the robotics convention (up) in metres; range is the distance from
/// the cloud's viewpoint in metres; intensity is unitless; rings are channel numbers. A mode the
/// cloud has no data for (intensity, ring, RGB or labels missing) colours white; class colours
/// come from the class table.
/// </summary>
public static class CloudColouring
{
    /// <summary>True when the cloud carries what the mode needs.</summary>
    public static bool IsAvailable(PointCloudData cloud, ColourMode mode)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        return mode switch
        {
            ColourMode.Intensity => cloud.Has(CloudFields.Intensity),
            ColourMode.Ring => cloud.Has(CloudFields.Ring),
            ColourMode.Rgb => cloud.Rgb is not null,
            ColourMode.Class => cloud.Has(CloudFields.Label),
            // A file holds one sensor's points, or points whose sensor it does not say.
            ColourMode.Sensor => false,
            _ => true,
        };
    }

    /// <summary>The range of the mode's value over the cloud's hits.</summary>
    public static ColourLegend Legend(PointCloudData cloud, ColourMode mode)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        string unit = mode switch
        {
            ColourMode.Height or ColourMode.Range => "m",
            _ => "",
        };
        if (!IsAvailable(cloud, mode) || mode is ColourMode.White or ColourMode.Rgb or ColourMode.Class)
            return new ColourLegend(IsAvailable(cloud, mode) ? mode : ColourMode.White, 0f, 0f, "");
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        var origin = cloud.Viewpoint.Position;
        foreach (ref readonly var p in cloud.Points.AsSpan())
        {
            if (!p.IsHit) continue;
            float value = Value(p, mode, origin);
            if (!float.IsFinite(value)) continue;
            if (value < min) min = value;
            if (value > max) max = value;
        }
        if (min > max) min = max = 0f;
        return new ColourLegend(mode, min, max, unit);
    }

    /// <summary>The colour of one point under <paramref name="legend"/>; <paramref name="rgb"/> is its packed colour, if any.</summary>
    public static Color Colour(in CloudPoint point, uint rgb, in ColourLegend legend, SensorPose viewpoint)
    {
        return legend.Mode switch
        {
            ColourMode.White => Color.White,
            ColourMode.Rgb => new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f),
            ColourMode.Class => SemanticClasses.Get(point.Label).Colour,
            _ => Gradient.Evaluate(legend.Normalize(Value(point, legend.Mode, viewpoint.Position))),
        };
    }

    /// <summary>Colours every point of the cloud into <paramref name="colours"/> (one per point); allocates nothing.</summary>
    public static void Colour(PointCloudData cloud, in ColourLegend legend, Span<Color> colours)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (colours.Length < cloud.Count) throw new ArgumentException($"{colours.Length} colours for {cloud.Count} points.", nameof(colours));
        var points = cloud.Points;
        var rgb = cloud.Rgb;
        var viewpoint = cloud.Viewpoint;
        for (int i = 0; i < points.Length; i++)
            colours[i] = Colour(points[i], rgb is null ? 0xFFFFFFu : rgb[i], legend, viewpoint);
    }

    private static float Value(in CloudPoint p, ColourMode mode, System.Numerics.Vector3 origin) => mode switch
    {
        ColourMode.Height => p.Z,
        ColourMode.Range => System.Numerics.Vector3.Distance(p.Position, origin),
        ColourMode.Intensity => p.Intensity,
        ColourMode.Ring => p.Ring,
        _ => 0f,
    };
}
