using Scanstage.PointClouds;

namespace Scanstage.Datasets;

/// <summary>
/// The one place data sets read a point's ground truth from: its semantic class id (the ids of
/// <see cref="Semantics.SemanticClasses"/>, looked up from the surface the ray hit) and its
/// instance (0 for stuff such as road and buildings).
/// </summary>
public static class GroundTruth
{
    public static ushort Label(in CloudPoint point) => point.Label;

    public static ushort Instance(in CloudPoint point) => point.Instance;

    /// <summary>The SemanticKITTI label word: class in the low 16 bits, instance in the high 16.</summary>
    public static uint KittiLabel(in CloudPoint point) => Label(point) | ((uint)Instance(point) << 16);
}
